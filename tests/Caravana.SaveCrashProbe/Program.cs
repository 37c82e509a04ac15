// Saves the game over and over so a test can kill this process in the middle of a save.
// Usage: Caravana.SaveCrashProbe <data folder> <first generation> [number of saves, endless by default]
// Every record field and player value is set to the generation number g before save g, and g is
// printed once SalvarJogo has returned. The killing test then reads the store back.
using Caravana.Game.Save;
using System.Globalization;
using Caravana.Game;
using Caravana.Game.Content;
using Caravana.Game.DayNight;
using Caravana.Game.Ui;
using Caravana.Platform.Core;
using Caravana.Platform.Storage;

if (args.Length < 2 || !int.TryParse(args[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int primeira))
{
    Console.Error.WriteLine("usage: Caravana.SaveCrashProbe <data folder> <first generation> [number of saves]");
    return 2;
}
int ultima = args.Length > 2 && int.TryParse(args[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out int quantas) && quantas > 0
    ? primeira + quantas - 1 : int.MaxValue;

using var loja = new SqlitePreferenceStore(DataPaths.StoreFile(args[0]));
var w = new World { Prefs = loja };
var cena = w.Construct(() => CenaJogo.Construir(w));
w.RunUntil(() => cena.GameManager.CarregamentoConcluido, 3f);

for (int g = primeira; g <= ultima; g++)
{
    string texto = "g" + g.ToString(CultureInfo.InvariantCulture);
    var gm = cena.GameManager;
    gm.grana = gm.energia = gm.limite_energia = g;
    gm.nickname = texto;
    if (w.Find<Tablet>()?.input_nickname is { } campo) campo.text = texto;
    cena.Tutorial.indice = g;
    if (w.DiaNoite is { } dia) dia.rotacao_sol = g;
    foreach (var tabela in cena.Inventario.Tabelas())
        foreach (var r in tabela)
        {
            r.nome = r.status_aberto_fechado = r.id_base = r.id_local = texto;
            r.nivel = r.recursos = r.durabilidade = r.id_funcionario = r.status = r.acao = r.local_vaga_base = r.chegou_no_local = g;
            r.posX = r.posY = r.posZ = r.rotX = r.rotY = r.rotZ = g;
        }
    gm.World.Salvamento.SalvarJogo();
    Console.WriteLine(g.ToString(CultureInfo.InvariantCulture));
    w.Step(1f / 60f);
}
return 0;
