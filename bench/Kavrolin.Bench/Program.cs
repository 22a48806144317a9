using Kavrolin.Bench;

// Measurements of speed and memory. Figures are printed, never asserted.
var command = args.Length > 0 ? args[0] : "all";
switch (command)
{
    case "engine":
        EngineBench.Run();
        break;
    case "all":
        EngineBench.Run();
        break;
    default:
        Console.Error.WriteLine("usage: Kavrolin.Bench [all|engine]");
        return 2;
}
return 0;
