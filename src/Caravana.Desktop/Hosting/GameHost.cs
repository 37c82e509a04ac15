using Caravana.Game;
using Caravana.Game.Content;
using Caravana.Game.Parks;
using Caravana.Platform.Core;
using Caravana.Platform.Logging;
using Caravana.Platform.Storage;
using Microsoft.Extensions.Logging;

namespace Caravana.Desktop.Hosting;

/// <summary>
/// Everything the game runs on that is not the window: the data folder, the log, the preference
/// store and the world with the game's scenes registered and the first scene loaded.
/// </summary>
public sealed class GameHost : IDisposable
{
    private GameHost(string dataDir, GameLog log, ILoggerFactory logFactory, Parques? parks, World world)
    {
        DataDir = dataDir;
        Log = log;
        LogFactory = logFactory;
        Parks = parks;
        World = world;
    }

    public string DataDir { get; }
    public GameLog Log { get; }
    public ILoggerFactory LogFactory { get; }
    /// <summary>The player's parks and options; null when the data folder could not be used, and the game shows why instead of playing.</summary>
    public Parques? Parks { get; }
    /// <summary>The store of the park open now; null when none is (or it could not be used).</summary>
    public SqlitePreferenceStore? Store => Parks?.LojaAberta;
    public World World { get; }
    /// <summary>The game's say in closing the window.</summary>
    public AppLifetime Lifetime => World.Services.Get<AppLifetime>()!;
    public DisplaySettings Display => World.Services.Get<DisplaySettings>()!;
    public string PicturesDir => DataPaths.PicturesDir(DataDir);

    /// <summary>Opens the data folder, log and store, lets the game register its scenes, and loads the first one.</summary>
    /// <param name="extraScenes">Registers scenes beside the game's (the showcase's).</param>
    /// <exception cref="HostOptionsException">The scene is unknown or cannot be built.</exception>
    public static GameHost Create(HostOptions options, bool consoleLog = true, Action<World>? extraScenes = null)
    {
        string dataDir = DataPaths.Resolve(options.Args);
        SaveStoreUnavailableException? unusable = null;
        try { DataPaths.PrepareFolder(dataDir); }
        catch (SaveStoreUnavailableException e) { unusable = e; }
        var (log, factory) = LogSetup.Create(unusable is null ? DataPaths.LogFile(dataDir) : null, consoleLog);
        var world = new World(log);
        Parques? parks = null;
        if (unusable is null)
        {
            try
            {
                parks = Parques.Instalar(world, dataDir, log);
                // The park the list points at is opened at once, as the single save always was: a file
                // that cannot be used is explained before anything is played. One that another copy of
                // the game holds is only left closed; the park list says so and offers the others.
                if (parks.Selecionado() is { } selected && parks.Abrir(selected) is { } busy) log.Warn(busy);
            }
            catch (SaveStoreUnavailableException e) { unusable = e; }
        }
        if (unusable is not null)
        {
            // The save is left exactly as it is and nothing is played on a fresh game that would
            // overwrite it: the window (if any) says why, and so does the terminal.
            log.Error(unusable.Message + (unusable.InnerException is { } cause ? " Cause: " + StoreDiagnosis.Describe(cause) : ""));
            Console.Error.WriteLine(unusable.Message);
        }
        world.Services.Set(new AppLifetime());
        world.Services.Set(new Caravana.Platform.Rendering.FrameGrab());
        world.Services.Set(Caravana.Platform.Input.KeyBindings.Load(world.Prefs));
        // The window as the player left it, unless the command line says otherwise.
        var display = DisplaySettings.Load(world.Prefs);
        world.Services.Set(display);
        if (!options.WindowGiven && display.HasSize) (options.Width, options.Height) = (display.Width, display.Height);
        var host = new GameHost(dataDir, log, factory, parks, world);
        try
        {
            try { StartScene(world, options, extraScenes, unusable, dataDir, log); }
            catch (InvalidDataException e)
            {
                // A broken data file (an edited copy beside the game): the whole story goes to the
                // log, the player gets the file and the problem in words, in the window and here.
                log.Error($"A data file is broken: {e}");
                Console.Error.WriteLine(CenaConteudoComDefeito.ParaOTerminal(e.Message, AppContext.BaseDirectory));
                CenaConteudoComDefeito.Registrar(world, e.Message);
                world.LoadScene(CenaConteudoComDefeito.Nome);
            }
            return host;
        }
        catch
        {
            host.Dispose();
            throw;
        }
    }

    private static void StartScene(World world, HostOptions options, Action<World>? extraScenes, SaveStoreUnavailableException? unusable,
        string dataDir, GameLog log)
    {
        // A first start speaks the system's language when it is English, else Portuguese; the options change it.
        Caravana.Game.Texts.Textos.PrimeiroInicio(world.Prefs, System.Globalization.CultureInfo.CurrentUICulture);
        GameBootstrap.Configure(world, options.Args);
        extraScenes?.Invoke(world);
        if (unusable is not null) Caravana.Game.Save.CenaSaveIndisponivel.Registrar(world, unusable);
        string scene = unusable is not null ? Caravana.Game.Save.CenaSaveIndisponivel.Nome : options.Scene ?? GameBootstrap.CenaInicial(world);
        if (!world.HasScene(scene))
            throw new HostOptionsException($"There is no scene named '{scene}'. Scenes: {string.Join(", ", world.SceneNames)}.");
        // Straight into the game (the command line): it plays the selected park, the first one made
        // when there is none; one another copy holds is explained instead of played on nothing.
        if (scene == CenaJogo.Nome && Parques.De(world) is { Aberto: null } parks && parks.AbrirParaJogar() is { } refused)
        {
            log.Warn(refused);
            Console.Error.WriteLine(refused);
            Caravana.Game.Save.CenaSaveIndisponivel.Registrar(world, new SaveStoreUnavailableException(StoreProblem.InUse, refused, null));
            scene = Caravana.Game.Save.CenaSaveIndisponivel.Nome;
        }
        log.Info($"Caravana starting in scene '{scene}' (data folder {dataDir}).");
        if (options.Quality is { } q) world.qualityLevel = q;
        try { world.LoadScene(scene); }
        catch (InvalidDataException) { throw; }
        catch (Exception e)
        {
            log.Error($"The scene '{scene}' could not be built: {e}");
            throw new HostOptionsException($"The scene '{scene}' could not be built: {e.Message} (details in {DataPaths.LogFile(dataDir)}).");
        }
    }

    public void Dispose()
    {
        try { Parks?.Dispose(); }
        catch (Exception e) { Log.Error($"Closing the save store failed: {e.Message}"); }
        LogFactory.Dispose();
    }
}
