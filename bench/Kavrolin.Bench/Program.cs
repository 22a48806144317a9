/*
 * Runs the measurement named by the first argument, or the full set when there is none. Benches
 * that need the assets get their folder from AssetsFolder. The exit code is 0, 2 for an unknown
 * command, or what the sound export or empty window returns.
 */
using Kavrolin.Bench;

// Measurements of speed and memory. Figures are printed, never asserted.
var command = args.Length > 0 ? args[0] : "all";
switch (command)
{
    case "engine":
        EngineBench.Run();
        break;
    // Without an output folder this case does not match, and the usage text is printed instead.
    case "sounds" when args.Length >= 2:
        return SoundExport.Run(AssetsFolder(), args[1]);
    // MemoryBench and WindowBench start this program again with this command to get the baseline
    // for their figures.
    case "empty-window":
        return EmptyWindow.Run(args.Length > 1 && double.TryParse(args[1], System.Globalization.CultureInfo.InvariantCulture, out var s) ? s : 20, args.Skip(2).ToArray());
    case "alloc":
        AllocationBench.Run(AssetsFolder());
        break;
    case "scenes":
        SceneBench.Run(AssetsFolder());
        GroupedSceneBench.Run(AssetsFolder());
        BoardBench.Run(AssetsFolder());
        break;
    case "startup":
        StartupBench.Rasterisation(AssetsFolder());
        StartupBench.Sounds(AssetsFolder());
        WindowBench.Run();
        break;
    case "window":
        // Without a place list, only is null and both present paths are measured, whatever path
        // says.
        WindowBench.Run(only: args.Length > 1 ? args[1].Split(',', StringSplitOptions.RemoveEmptyEntries) : null,
            path: args.Length > 2 && args[2] is "whole" or "both" or "parts" ? args[2] : "parts");
        break;
    case "memory":
        MemoryBench.Run();
        break;
    case "all":
        EngineBench.Run();
        SceneBench.Run(AssetsFolder());
        GroupedSceneBench.Run(AssetsFolder());
        BoardBench.Run(AssetsFolder());
        StartupBench.Rasterisation(AssetsFolder());
        StartupBench.Sounds(AssetsFolder());
        AllocationBench.Run(AssetsFolder());
        WindowBench.Run();
        MemoryBench.Run();
        break;
    default:
        Console.Error.WriteLine("usage: Kavrolin.Bench [all|engine|scenes|alloc|startup|window|memory|sounds <folder>|empty-window <seconds>]\n  window Menu,Map,Garden,... [parts|whole|both]: only those places, on the partial present path (or the whole swaps, or both), beside the empty window");
        return 2;
}
return 0;

static string AssetsFolder()
{
    // Climbs from the program's folder; an assets folder without Sounds inside is passed over and
    // the search goes on upwards.
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
    {
        var a = Path.Combine(dir.FullName, "assets");
        if (Directory.Exists(Path.Combine(a, "Sounds"))) return a;
    }
    throw new DirectoryNotFoundException("no assets folder above " + AppContext.BaseDirectory);
}
