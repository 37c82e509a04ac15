/*
 * Exercises the list of parks and the files behind it: taking over an older single save, locking a
 * park between two copies of the game, choosing and deleting parks, the cloud's owner, pictures,
 * names and a damaged list. Instalar ties a Parques to a fresh World over a folder, and opening a
 * park changes what that world's Prefs read and write. Two installs over one folder act as two
 * running copies, or as a later start once the first is disposed. Operations such as Abrir, Apagar
 * and Renomear report through their result: null for success, otherwise the text to show.
 */
using Caravana.Game.Save;
using Caravana.Game.Core;
using Caravana.Game.Parks;
using Caravana.Platform.Core;
using Caravana.Platform.Input;
using Caravana.Platform.Logging;
using Caravana.Platform.Storage;
using Microsoft.Extensions.Logging.Abstractions;

namespace Caravana.Game.Tests.Parks;

public class ParquesTests
{
    private static readonly GameLog Log = new(NullLogger.Instance);

    /// <summary>
    /// Gives a world without a game scene, enough to work with Prefs and the park files. The caller
    /// disposes the returned Parques, which must happen before another install can count as a new
    /// start.
    /// </summary>
    private static Parques Instalar(string pasta, out World w)
    {
        w = new World(Log);
        return Parques.Instalar(w, pasta, Log);
    }

    [Fact]
    public void The_single_save_of_the_earlier_version_becomes_the_first_park_with_nothing_lost()
    {
        using var pasta = new PastaTemporaria();
        // Written the way the earlier version wrote its one save: progress, options, keys and login in one file.
        using (var velho = pasta.Abrir())
        {
            // The entries are written as one durable batch and the store is closed afterwards, so
            // the install below finds a complete file.
            using var lote = velho.BeginBatch(durable: true);
            velho.SetInt(Salvamento.ChaveGrana, 4321);
            velho.SetString(Salvamento.ChaveNickName, "Zeca");
            velho.SetString(Salvamento.ChaveFezTutorial, "S");
            velho.SetInt("AtracaoV1_0_nivel", 3);
            velho.SetInt("TempoBonus", 9);
            velho.SetFloat("VolumeSelecionado", 0.25f);
            velho.SetString(KeyBindings.KeyPrefix + "W", "Up");
            velho.SetInt("id_conta", 7);
            velho.SetString("token_conta", "sessao-guardada");
            lote.Commit();
        }

        using (var parques = Instalar(pasta.Caminho, out var w))
        {
            var lista = parques.Listar();
            var primeiro = Assert.Single(lista);
            Assert.Equal((CatalogoParques.ArquivoPrimeiro, CatalogoParques.NomePrimeiro, 4321), (primeiro.arquivo, primeiro.nome, primeiro.grana));

            // The game is handed the Prefs and the parks already installed above, so its load
            // reads the park made from the old save and not a store of its own.
            using var j = JogoTeste.Carregado(prepararMundo: mundo =>
            {
                mundo.Prefs = w.Prefs;
                mundo.Services.Set(parques);
                Assert.Null(parques.AbrirParaJogar());
            });
            Assert.Equal((4321, "Zeca", "S"), (j.GM.grana, j.GM.nickname, j.GM.fez_tutorial));
            Assert.Equal(3, j.Inv.atracoes.First(a => a.id == "AtracaoV1_0").nivel);
            Assert.Equal(0.25f, j.GM.Opcoes.volume_selecionado);
            Assert.Equal("Up", KeyBindings.Load(j.W.Prefs).NameOf(Key.W));
            Assert.Equal("sessao-guardada", j.W.Prefs.GetString("token_conta"));

            // A new park starts from nothing, with the player's options, keys and login kept.
            var novo = parques.Criar("Segundo");
            // Opening another park swaps the data behind the same Prefs object. That is why
            // progress keys such as the money and TempoBonus vanish from it while the volume and
            // the login can still be read.
            Assert.Null(parques.Abrir(novo));
            Assert.False(j.W.Prefs.HasKey(Salvamento.ChaveGrana));
            Assert.False(j.W.Prefs.HasKey("TempoBonus"));
            Assert.Equal(0.25f, j.W.Prefs.GetFloat("VolumeSelecionado"));
            Assert.Equal(7, j.W.Prefs.GetInt("id_conta"));
            // The old file holds 0.25, so a changed value tells the next start's two possible
            // outcomes apart: 0.25 would mean that the options had been copied over again.
            j.W.Prefs.SetFloat("VolumeSelecionado", 0.75f);
        }

        // The next start does not copy the old options again over what the player chose since.
        using (var parques = Instalar(pasta.Caminho, out var w))
        {
            Assert.Equal(new[] { "Meu parque", "Segundo" }, parques.Listar().Select(p => p.nome));
            // No park has been opened in this second start, yet the volume is there: options are
            // read without one.
            Assert.Equal(0.75f, w.Prefs.GetFloat("VolumeSelecionado"));
            Assert.Equal("Segundo", parques.Selecionado()!.nome);
        }
        // The old file itself still holds the whole save.
        using var depois = pasta.Abrir();
        Assert.Equal(4321, depois.GetInt(Salvamento.ChaveGrana));
        Assert.Equal(3, depois.GetInt("AtracaoV1_0_nivel"));
    }

    /// <summary>
    /// Two installs over one folder play the two copies. The refusal must reach both Abrir and
    /// Apagar, leave the second copy with no open park, and leave the file byte for byte as it was.
    /// </summary>
    [Fact]
    public void A_park_open_in_one_copy_is_refused_to_another_and_nothing_is_written()
    {
        using var pasta = new PastaTemporaria();
        using var primeira = Instalar(pasta.Caminho, out var w1);
        var parque = primeira.Criar("Disputado");
        var outro = primeira.Criar("Livre");
        Assert.Null(primeira.Abrir(parque));
        w1.Prefs.SetInt(Salvamento.ChaveGrana, 500);
        var antes = File.ReadAllBytes(primeira.Catalogo.CaminhoDe(parque));

        using var segunda = Instalar(pasta.Caminho, out var w2);
        // The second copy has its own list, so the park is looked up there by file name and not
        // passed across from the first.
        var mesmo = segunda.Listar().Single(p => p.arquivo == parque.arquivo);
        Assert.Equal(TextosParques.EmUso("Disputado"), segunda.Abrir(mesmo));
        Assert.Null(segunda.Aberto);
        Assert.False(w2.Prefs.HasKey(Salvamento.ChaveGrana));
        w2.Prefs.SetInt(Salvamento.ChaveGrana, 1); // lands in no park
        Assert.Equal(TextosParques.EmUso("Disputado"), segunda.Apagar(mesmo));
        Assert.Equal(antes, File.ReadAllBytes(primeira.Catalogo.CaminhoDe(parque)));

        // Another park is free, and the refused one is free once the first copy lets it go.
        Assert.Null(segunda.Abrir(segunda.Listar().Single(p => p.arquivo == outro.arquivo)));
        primeira.Fechar();
        Assert.Null(segunda.Abrir(mesmo));
        // The 500 written by the first copy comes back, so the 1 set while no park was open did
        // not follow the second copy into this one.
        Assert.Equal(500, w2.Prefs.GetInt(Salvamento.ChaveGrana));
    }

    [Fact]
    public void Playing_takes_the_park_the_list_points_at_even_with_another_still_open_from_before()
    {
        using var pasta = new PastaTemporaria();
        using var parques = Instalar(pasta.Caminho, out var w);
        var a = parques.Criar("A");
        var b = parques.Criar("B");
        parques.Selecionar(a);
        Assert.Null(parques.AbrirParaJogar());
        w.Prefs.SetInt(Salvamento.ChaveGrana, 7);
        // Selecionar moves the choice without switching the open park; A stays open until
        // AbrirParaJogar compares the two and changes over.
        parques.Selecionar(b); // back on the menu, the other park chosen
        Assert.Null(parques.AbrirParaJogar());
        Assert.Equal("B", parques.Aberto!.nome);
        Assert.False(w.Prefs.HasKey(Salvamento.ChaveGrana));
        Assert.Null(parques.Apagar(a)); // A was let go: no lock of this copy still holds it
    }

    /// <summary>
    /// Order matters here, because AbertoUsaANuvem does more than answer: asked while no park owns
    /// the cloud, it binds the cloud to the open one. B is asked first and gets it, A is then
    /// refused, and once B is deleted the same question gives it to A.
    /// </summary>
    [Fact]
    public void The_cloud_copy_belongs_to_the_first_park_played_logged_in_and_to_no_other()
    {
        using var pasta = new PastaTemporaria();
        using var parques = Instalar(pasta.Caminho, out _);
        var a = parques.Criar("A");
        var b = parques.Criar("B");
        Assert.Null(parques.ParqueDaNuvem());
        Assert.Null(parques.Abrir(b));
        Assert.True(parques.AbertoUsaANuvem());
        Assert.Null(parques.Abrir(a));
        Assert.False(parques.AbertoUsaANuvem());
        Assert.Equal("B", parques.ParqueDaNuvem()!.nome);
        Assert.Contains("\"B\"", TextosParques.Nuvem(parques.ParqueDaNuvem()!.nome));

        // Its park deleted, the cloud goes with the next park played logged in.
        Assert.Null(parques.Apagar(b));
        Assert.True(parques.AbertoUsaANuvem());
        Assert.Equal("A", parques.ParqueDaNuvem()!.nome);
    }

    public static TheoryData<string, bool> Fotos => new()
    {
        { "whole", true },
        { "cut short", false },
        { "not a picture", false },
        { "absurd size", false },
    };

    /// <summary>
    /// A picture is written properly first and then damaged according to caso, so the rows differ
    /// in the damage alone. An unreadable file must give null and not an exception.
    /// </summary>
    [Theory]
    [MemberData(nameof(Fotos))]
    public void A_park_s_picture_comes_back_as_written_and_a_broken_one_is_no_picture(string caso, bool legivel)
    {
        using var pasta = new PastaTemporaria();
        string parque = Path.Combine(pasta.Caminho, "caravana-parque-2.db");
        // Twelve pixels with red rising by 1/12, so that a swapped row or column shows up as a
        // different colour.
        var pixels = Enumerable.Range(0, 4 * 3).Select(i => new Caravana.Platform.Rendering.Color(i / 12f, 0.5f, 1f)).ToArray();
        FotoDoParque.Escrever(parque, 4, 3, pixels);
        string foto = FotoDoParque.CaminhoDe(parque);
        var bytes = File.ReadAllBytes(foto);
        if (caso == "cut short") File.WriteAllBytes(foto, bytes[..20]);
        if (caso == "not a picture") File.WriteAllText(foto, "olá");
        // The four bytes at offset 4 become 1,048,576 while the file keeps its few bytes, so the
        // reader must not rely on the number it finds there.
        if (caso == "absurd size") { BitConverter.TryWriteBytes(bytes.AsSpan(4), 1 << 20); File.WriteAllBytes(foto, bytes); }

        var sprite = FotoDoParque.Ler(parque);
        Assert.Equal(legivel, sprite is not null);
        if (sprite is null) return;
        Assert.Equal((4, 3), (sprite.width, sprite.height));
        var c = sprite.Painter(1, 2); // row 2, column 1: pixel 9
        // Red 9/12 is 191.25 on the byte scale and is expected to be stored as 191. The value read
        // back is rounded before the cast, so that a float just under 191 does not turn into 190.
        Assert.Equal((byte)(9 / 12f * 255f), (byte)(c.r * 255f + 0.5f));
        Assert.Equal(1f, c.b, 2);
    }

    public static TheoryData<string> NomesRuins => new() { "", "   ", "\t\n" };

    [Theory]
    [MemberData(nameof(NomesRuins))]
    public void A_park_cannot_be_renamed_to_nothing(string nome)
    {
        using var pasta = new PastaTemporaria();
        using var parques = Instalar(pasta.Caminho, out _);
        var p = parques.Criar("Circo");
        Assert.Equal(TextosParques.NomeVazio, parques.Renomear(p, nome));
        Assert.Equal("Circo", parques.Listar().Single().nome);
        Assert.Null(parques.Renomear(p, "  Circo do Zé\u0007  "));
        Assert.Equal("Circo do Zé", parques.Listar().Single().nome);
    }

    [Fact]
    public void A_hand_edited_list_cannot_point_outside_the_data_folder_and_a_broken_one_comes_back_from_the_files()
    {
        using var pasta = new PastaTemporaria();
        using (var parques = Instalar(pasta.Caminho, out _)) { parques.Criar("Um"); parques.Criar("Dois"); }
        string catalogo = Path.Combine(pasta.Caminho, CatalogoParques.ArquivoCatalogo);
        // The edit is made between two installs, since the next one reads the catalogue afresh.
        // The path that climbs out of the folder must not be listed; the file present in the
        // folder appears under its own name again.
        File.WriteAllText(catalogo, File.ReadAllText(catalogo).Replace("caravana-parque-2.db", "../../etc/passwd"));
        using (var parques = Instalar(pasta.Caminho, out _))
            Assert.Equal(new[] { CatalogoParques.ArquivoPrimeiro, "caravana-parque-2.db" }, parques.Listar().Select(p => p.arquivo));
        File.WriteAllText(catalogo, "{ nao é json");
        using (var parques = Instalar(pasta.Caminho, out _))
            Assert.Equal(2, parques.Listar().Count);
    }

    [Fact]
    public void Deleting_a_park_removes_its_files_and_leaves_the_others()
    {
        using var pasta = new PastaTemporaria();
        using var parques = Instalar(pasta.Caminho, out var w);
        var a = parques.Criar("A");
        var b = parques.Criar("B");
        Assert.Null(parques.Abrir(b));
        w.Prefs.SetInt(Salvamento.ChaveGrana, 10);
        Assert.Null(parques.Apagar(b)); // the copy that holds it, on the menu
        Assert.Equal(new[] { "A" }, parques.Listar().Select(p => p.nome));
        // The pattern is built from the name without its extension, so that files kept beside the
        // database, such as the park's picture, count as leftovers too.
        Assert.Empty(Directory.GetFiles(pasta.Caminho, Path.GetFileNameWithoutExtension(b.arquivo) + "*"));
        Assert.True(File.Exists(parques.Catalogo.CaminhoDe(a)));
    }
}
