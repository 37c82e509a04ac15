using System.Text.RegularExpressions;
using Caravana.Game.Content;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Caravana.Game.Tests.Texts;

/// <summary>
/// No text a player sees is left as a literal in the game's code: every one comes from the
/// language tables. The sources are read with the C# parser; a string is a player's text when it
/// reads as words (two words, a letter with an accent, or a sentence's last mark), or when it goes
/// straight into a text (a widget's text or tip, a label, a toast, a dialog's question). Log lines,
/// exceptions, the terminal and the names the data files use as identifiers are not.
/// </summary>
public class LiteraisTests
{
    /// <summary>Folders whose texts are still being moved into the tables; each leaves this list when it is done.</summary>
    private static readonly string[] s_pastasAindaNaoLidas =
    {
    };

    /// <summary>Literals that read as words and still are not a player's text, each with the reason ("*": every literal of the file).</summary>
    private static readonly (string arquivo, string literal, string porque)[] s_permitidos =
    {
        ("src/Caravana.Game/OpcoesDoJogo.cs", "*", "the command line's options and their complaints, for the terminal and the log"),
        ("src/Caravana.Desktop/HostOptions.cs", "*", "the command line's usage and complaints, for the terminal"),
        ("src/Caravana.Desktop/Hosting/HostProgram.cs", "*", "told in the terminal and the log before any window opens"),
        ("src/Caravana.Desktop/Hosting/HeadlessRun.cs", "*", "the windowless run's report, for the terminal"),
        ("src/Caravana.Desktop/Hosting/FrameLoop.cs", "*", "the exit log's summaries and the names of the guarded steps, for the log"),
        ("src/Caravana.Desktop/Hosting/VirtualDisplay.cs", "*", "the virtual screen's command line"),
        ("src/Caravana.Desktop/Hosting/StdinControl.cs", "stdin control", "a thread's name"),
        ("src/Caravana.Desktop/Rendering/InstanceGroups.cs", "Caravana render worker ", "a thread's name"),
        ("src/Caravana.Desktop/Rendering/GpuInfo.cs", "Software Rasterizer", "matched in the driver's name"),
        ("src/Caravana.Desktop/CaravanaGame.cs", "Caravana", "the game's name, the window's title in every language"),
        ("src/Caravana.Game/ads/TelaAnuncio.cs", "Caravana", "the game's name, promoted when there is no item"),
        ("src/Caravana.Game/account/ApiJogo.cs", "*", "why a reply was refused, for the log; the player is told a text of the tables"),
        ("src/Caravana.Game/account/Conta.cs", "Account switch", "names the request in the log"),
        ("src/Caravana.Game/ads/Anuncios.cs", "Loading the rewarded ad.", "a log line, handed to the loader that logs it"),
        ("src/Caravana.Game/ads/Anuncios.cs", "Rewarded ad failed to load an ad with error : ", "a log line, handed to the loader that logs it"),
        ("src/Caravana.Game/ads/Anuncios.cs", "Rewarded ad loaded with response : ", "a log line, handed to the loader that logs it"),
        ("src/Caravana.Game/ads/Anuncios.cs", "Loading the interstitial ad.", "a log line, handed to the loader that logs it"),
        ("src/Caravana.Game/ads/Anuncios.cs", "interstitial ad failed to load an ad with error : ", "a log line, handed to the loader that logs it"),
        ("src/Caravana.Game/ads/Anuncios.cs", "Interstitial ad loaded with response : ", "a log line, handed to the loader that logs it"),
        ("src/Caravana.Game/parks/RelogioDoParque.cs", "(no park file)", "the log's summary of the park on screen"),
        ("src/Caravana.Game/parks/RelogioDoParque.cs", "no avatar", "the log's summary of the park on screen"),
        ("src/Caravana.Game/parks/RelogioDoParque.cs", "avatar at {}, {}", "the log's summary of the park on screen"),
        ("src/Caravana.Game/parks/CatalogoParques.cs", "SELECT key, int_value, real_value FROM prefs WHERE key IN ($g, $t)", "a query of the park's store"),
        ("src/Caravana.Game/attractions/SimulacaoParque.cs", "*", "the park run's report, for the terminal and the bench"),
        ("src/Caravana.Game/core/GameManager.Carregamento.cs", "Game loaded: the park takes input.", "a log line the window tests wait for"),
        ("src/Caravana.Game/core/OpcoesDesktop.cs", "Input", "the start of a widget's name"),
        ("src/Caravana.Game/logistics/CenarioDepuracao.cs", "*", "the debug scenario's manoeuvre lines, for the log"),
        ("src/Caravana.Game/content/ArquivoConteudo.cs", "*", "what is wrong with a data file, in English like every data file's complaint"),
        ("src/Caravana.Game/content/ConferenciaDoConteudo.cs", "*", "what is wrong with a data file, in English like every data file's complaint"),
        ("src/Caravana.Game/content/CenaConteudoComDefeito.cs", "Caravana cannot start: a data file is broken.\n  {}\nFix that file in {} or delete it there to use the built-in copy.", "told in the terminal"),
        ("src/Caravana.Game/content/CenaMenu.cs", "Caravana", "the game's name, the menu's title in every language"),
        ("src/Caravana.Game/content/HudJogo.cs", "Caravana", "the game's name, the loading screen's title in every language"),
        ("src/Caravana.Game/inventory/TextosItens.cs", "itens.", "the start of an item name's key"),
        ("src/Caravana.Game/save/ValidacaoNuvem.cs", "*", "why a downloaded item is refused, for the log; the local items load instead"),
        ("src/Caravana.Desktop/Ui/WidgetBinder.cs", "{} needs {}x{}, its box is {}x{}", "the fit check's report, for the log"),
        ("src/Caravana.Desktop/Ui/WidgetBinder.cs", "{} stands at {},{} {}x{}, outside the {}x{} window", "the fit check's report, for the log"),
        ("src/Caravana.Desktop/Ui/WidgetBinder.cs", "Ág", "the tallest letters, measured for a line's height"),
        ("src/Caravana.Game/texts/Textos.cs", "*", "what is wrong with a language table, in English like every data file's complaint"),
        ("src/Caravana.Game/texts/TabelaDeTextos.cs", "*", "what is wrong with a language table, in English like every data file's complaint"),
    };

    private static readonly string[] s_pastasLidas = { "src/Caravana.Game/", "src/Caravana.Desktop/" };

    /// <summary>Calls whose argument at that position is shown to the player as it is.</summary>
    private static readonly Dictionary<string, int[]> s_chamadasDeTexto = new(StringComparer.Ordinal)
    {
        ["Texto"] = [2], ["Botao"] = [2], ["Alternador"] = [2], ["Linha"] = [1], ["Alternar"] = [1], ["Deslizante"] = [1],
        ["Titulo"] = [1], ["Alerta"] = [0], ["Toast"] = [0], ["AbrirDialogo"] = [1], ["Mostrar"] = [0],
    };

    /// <summary>Members that hold what a widget shows.</summary>
    private static readonly HashSet<string> s_membrosDeTexto = new(StringComparer.Ordinal) { "text", "tooltip", "placeholder", "Text", "Tooltip", "Title" };

    private static readonly Regex s_duasPalavras = new(@"\p{L}[\p{L}\p{M}'’]*[\s,;]+[\p{L}\p{N}]", RegexOptions.Compiled);
    private static readonly Regex s_frase = new(@"\p{L}[.!?…]$", RegexOptions.Compiled);

    public static string Raiz()
    {
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d is not null && !File.Exists(Path.Combine(d.FullName, "Caravana.sln"))) d = d.Parent;
        return d?.FullName ?? throw new InvalidOperationException("The repository's root (Caravana.sln) is not above the test's folder.");
    }

    private static readonly Lazy<HashSet<string>> s_identificadoresDosDados = new(() =>
    {
        // The interaction menu's kinds and options are the names portals and the code match on.
        var ids = new HashSet<string>(StringComparer.Ordinal);
        foreach (var m in ConteudoMenus.Ler(ArquivoConteudo.Embutido(ConteudoMenus.Arquivo)).menus)
        {
            ids.Add(m.tipo);
            foreach (var o in m.opcoes) ids.Add(o.id);
        }
        return ids;
    });

    /// <summary>Every player's text left as a literal in <paramref name="codigo"/>: its line and the literal.</summary>
    public static IEnumerable<(int linha, string texto)> TextosNoCodigo(string codigo)
    {
        var raiz = CSharpSyntaxTree.ParseText(codigo, new CSharpParseOptions(LanguageVersion.Preview)).GetRoot();
        var achados = new HashSet<SyntaxNode>();
        foreach (var no in raiz.DescendantNodes())
        {
            string? texto = no switch
            {
                LiteralExpressionSyntax l when l.IsKind(SyntaxKind.StringLiteralExpression) => l.Token.ValueText,
                InterpolatedStringExpressionSyntax i => string.Concat(i.Contents.Select(c => c is InterpolatedStringTextSyntax t ? t.TextToken.ValueText : "{}")),
                _ => null,
            };
            // One letter is a symbol ("X" closes, "v" before the version), the same in every language.
            if (texto is null || texto.Count(char.IsLetter) < 2) continue;
            if (!Palavras(texto) && !(VaiParaUmTexto(no) && !Identificador(texto))) continue;
            if (NaoEhDoJogador(no) || s_identificadoresDosDados.Value.Contains(texto)) continue;
            achados.Add(no);
        }
        // A table of texts (an array of labels, a switch from names to words) is read as a whole: where one
        // entry is a player's text, the literals in the same place of its other entries are too.
        foreach (var no in achados.ToList())
            if (Lugar(no) is var (tabela, lugar))
                foreach (var outro in tabela.DescendantNodes().OfType<LiteralExpressionSyntax>())
                    if (outro.IsKind(SyntaxKind.StringLiteralExpression) && outro.Token.ValueText.Count(char.IsLetter) >= 2
                        && !Identificador(outro.Token.ValueText) && Lugar(outro) is var (t2, l2) && t2 == tabela && l2 == lugar
                        && !NaoEhDoJogador(outro) && !s_identificadoresDosDados.Value.Contains(outro.Token.ValueText))
                        achados.Add(outro);
        foreach (var no in achados.OrderBy(n => n.SpanStart))
            yield return (no.GetLocation().GetLineSpan().StartLinePosition.Line + 1,
                no is LiteralExpressionSyntax l ? l.Token.ValueText : string.Concat(((InterpolatedStringExpressionSyntax)no).Contents.Select(c => c is InterpolatedStringTextSyntax t ? t.TextToken.ValueText : "{}")));
    }

    /// <summary>A name in code (an object's, a field's): one word with capitals inside or an underscore.</summary>
    private static bool Identificador(string texto) => Regex.IsMatch(texto, "^[A-Za-z][A-Za-z0-9]*([A-Z_][A-Za-z0-9_]*)+$") && !texto.All(char.IsUpper);

    /// <summary>The table a literal is an entry of, and its place in the entry (the element of a tuple, the side of a switch's arm).</summary>
    private static (SyntaxNode tabela, string lugar)? Lugar(SyntaxNode no)
    {
        var lugar = "";
        var atual = no;
        while (atual.Parent is { } pai)
        {
            switch (pai)
            {
                case ArgumentSyntax when pai.Parent is TupleExpressionSyntax tupla:
                    lugar = tupla.Arguments.IndexOf((ArgumentSyntax)pai) + "." + lugar;
                    atual = tupla;
                    continue;
                case InitializerExpressionSyntax { RawKind: (int)SyntaxKind.ArrayInitializerExpression or (int)SyntaxKind.CollectionInitializerExpression }:
                case CollectionExpressionSyntax:
                    return (pai, lugar);
                case ExpressionElementSyntax:
                    atual = pai;
                    continue;
                case SwitchExpressionArmSyntax braco when braco.Expression == atual:
                    return (braco.Parent!, "=>" + lugar);
                default:
                    return null;
            }
        }
        return null;
    }

    private static bool Palavras(string texto) =>
        s_duasPalavras.IsMatch(texto) || s_frase.IsMatch(texto) || texto.Any(c => c > 127 && char.IsLetter(c));

    /// <summary>The expression a literal is part of, through parentheses, concatenations, conditionals and interpolations.</summary>
    private static SyntaxNode Expressao(SyntaxNode no)
    {
        while (no.Parent is ParenthesizedExpressionSyntax or BinaryExpressionSyntax { RawKind: (int)SyntaxKind.AddExpression or (int)SyntaxKind.CoalesceExpression }
               or ConditionalExpressionSyntax or InterpolationSyntax or InterpolatedStringExpressionSyntax
               || (no.Parent is SwitchExpressionArmSyntax a && a.Expression == no) || no.Parent is SwitchExpressionSyntax)
            no = no.Parent;
        return no;
    }

    private static bool VaiParaUmTexto(SyntaxNode no)
    {
        var e = Expressao(no);
        if (e.Parent is AssignmentExpressionSyntax { Left: var esquerda } && NomeDe(esquerda) is { } membro && s_membrosDeTexto.Contains(membro)) return true;
        if (e.Parent is ArgumentSyntax { Parent: ArgumentListSyntax lista } arg && lista.Parent is InvocationExpressionSyntax chamada
            && NomeDe(chamada.Expression) is { } metodo && s_chamadasDeTexto.TryGetValue(metodo, out var posicoes))
            return posicoes.Contains(lista.Arguments.IndexOf(arg));
        return false;
    }

    private static string? NomeDe(ExpressionSyntax e) => e switch
    {
        MemberAccessExpressionSyntax m => m.Name.Identifier.ValueText,
        MemberBindingExpressionSyntax b => b.Name.Identifier.ValueText,
        IdentifierNameSyntax i => i.Identifier.ValueText,
        GenericNameSyntax g => g.Identifier.ValueText,
        _ => null,
    };

    private static readonly HashSet<string> s_metodosDeLog = new(StringComparer.Ordinal) { "Info", "Warn", "Error", "Debug", "Trace", "Warning" };

    /// <summary>Log lines, exceptions, the terminal, attributes and the names matched in code speak to developers, not players.</summary>
    private static bool NaoEhDoJogador(SyntaxNode no)
    {
        foreach (var acima in no.Ancestors())
        {
            switch (acima)
            {
                case ThrowStatementSyntax or ThrowExpressionSyntax or AttributeSyntax:
                case CaseSwitchLabelSyntax or ConstantPatternSyntax or CasePatternSwitchLabelSyntax:
                case BinaryExpressionSyntax { RawKind: (int)SyntaxKind.EqualsExpression or (int)SyntaxKind.NotEqualsExpression }:
                    return true;
                case ObjectCreationExpressionSyntax c when c.Type.ToString().EndsWith("Exception", StringComparison.Ordinal):
                    return true;
                case InvocationExpressionSyntax i when i.Expression is MemberAccessExpressionSyntax m:
                    string metodo = m.Name.Identifier.ValueText, alvo = m.Expression.ToString();
                    if (s_metodosDeLog.Contains(metodo) && (alvo.EndsWith("Log", StringComparison.Ordinal) || alvo.EndsWith("log", StringComparison.Ordinal) || alvo.EndsWith("_log", StringComparison.Ordinal))) return true;
                    if (alvo is "Console" or "Console.Error" or "Console.Out") return true;
                    break;
                case MemberDeclarationSyntax or LocalFunctionStatementSyntax or LambdaExpressionSyntax:
                    // A member's own declaration ends the walk: what is around it says nothing of this literal.
                    if (acima is not LambdaExpressionSyntax) return false;
                    break;
            }
        }
        return false;
    }

    public static TheoryData<string> Arquivos()
    {
        var raiz = Raiz();
        var d = new TheoryData<string>();
        foreach (var pasta in s_pastasLidas)
            foreach (var f in Directory.EnumerateFiles(Path.Combine(raiz, pasta), "*.cs", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            {
                string rel = Path.GetRelativePath(raiz, f).Replace('\\', '/');
                if (rel.Contains("/bin/", StringComparison.Ordinal) || rel.Contains("/obj/", StringComparison.Ordinal)) continue;
                if (s_pastasAindaNaoLidas.Any(p => rel.StartsWith(p, StringComparison.Ordinal))) continue;
                d.Add(rel);
            }
        return d;
    }

    public static TheoryData<string, string[]> Trechos => new()
    {
        // a piece of code, the literals the scan must name in it
        { "Ui.Texto(p, \"TX_Titulo\", \"Jogar\", Ui.Centro);", ["Jogar"] },
        { "botao.tooltip = \"Mapa\"; rotulo.text = ok ? \"Sim\" : \"Nao\";", ["Mapa", "Sim", "Nao"] },
        { "var s = \"Você ganhou\"; var t = $\"Dia {d} de festa\";", ["Você ganhou", "Dia {} de festa"] },
        { "var b = new[] { (\"BT_A\", \"Menu inicial\"), (\"BT_B\", \"Loja\") };", ["Menu inicial", "Loja"] },
        { "string N(string k) => k switch { \"Space\" => \"Espaço\", \"Up\" => \"Acima\", _ => k };", ["Espaço", "Acima"] },
        { "World.Log.Info(\"Loading the park now.\"); log.Warn($\"Bad value {v} here.\");", [] },
        { "throw new InvalidDataException(\"menus.json: a broken entry.\");", [] },
        { "Console.Error.WriteLine(\"Caravana cannot start now.\");", [] },
        { "if (tipo == \"Unidade Park\") return; switch (x) { case \"Atração\": break; }", [] },
        { "Ui.Texto(p, \"TX_Titulo\", T(\"menu.titulo\"), Ui.Centro); var o = World.Find(\"InputVolume\");", [] },
        { "Ui.Botao(p, \"BT_Fechar\", \"X\", Ui.Centro);", [] },
    };

    [Theory]
    [MemberData(nameof(Trechos))]
    public void The_scan_names_what_a_player_reads_and_leaves_logs_errors_and_names_alone(string trecho, string[] esperados)
    {
        var codigo = "class C { void M() { " + trecho + " } }";
        Assert.Equal(esperados, TextosNoCodigo(codigo).Select(t => t.texto).ToArray());
    }

    [Theory]
    [MemberData(nameof(Arquivos))]
    public void No_player_text_is_left_as_a_literal_in_the_code(string arquivo)
    {
        var deixados = TextosNoCodigo(File.ReadAllText(Path.Combine(Raiz(), arquivo)))
            .Where(t => !s_permitidos.Any(p => p.arquivo == arquivo && (p.literal == "*" || p.literal == t.texto)))
            .Select(t => $"{arquivo}:{t.linha}: \"{t.texto}\"")
            .ToList();
        Assert.True(deixados.Count == 0, "Player texts left in the code (move them to the language tables, see texts/README.md):\n" + string.Join("\n", deixados));
    }
}
