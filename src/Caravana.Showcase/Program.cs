using Caravana.Desktop.Hosting;
using Caravana.Showcase;

// The host with the showcase scenes besides the game's; without --scene it opens the first of them.
return HostProgram.Run(args, ShowcaseScenes.Register, ShowcaseScenes.Names[0]);
