using Caravana.Platform.Core;

namespace Caravana.Showcase;

/// <summary>
/// Small scenes that each show one part of the host (3D drawing, fog and night glow, a crowd, the
/// widgets) in a real window, away from the game: the window tests look at them, and a developer
/// opens one to see a change to the renderer or the widgets at a glance.
/// </summary>
public static class ShowcaseScenes
{
    public static readonly string[] Names = { DemoScene.Name, DemoScene.CrowdedName, DemoScene.NightName, DemoWidgetsScene.Name };

    public static void Register(World world)
    {
        DemoScene.Register(world);
        DemoWidgetsScene.Register(world);
    }
}
