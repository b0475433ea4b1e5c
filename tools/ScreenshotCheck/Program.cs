using ScreenshotCheck;

// Checks that a screenshot of the game shows a picture: not blank, not one colour, and the expected colours in
// the named boxes. Exit code 0 when it passes, 1 when it does not, 2 on bad arguments or an unreadable file.
if (args.Length == 0 || args[0] is "--help" or "-h")
{
    Console.WriteLine("Usage: ScreenshotCheck PICTURE.png [name:x0,y0,x1,y1:#RRGGBB[|#RRGGBB...]]...");
    return args.Length == 0 ? 2 : 0;
}
try
{
    var pic = Png.Decode(File.ReadAllBytes(args[0]));
    var regions = args.Skip(1).Select(Region.Parse).ToList();
    var faults = Checks.Run(pic, regions);
    foreach (var f in faults) Console.WriteLine($"{args[0]}: {f}");
    if (faults.Count == 0) Console.WriteLine($"{args[0]}: {pic.Width}x{pic.Height} picture passes ({string.Join(", ", regions.Select(r => r.Name))})");
    return faults.Count == 0 ? 0 : 1;
}
catch (Exception e) when (e is IOException or FormatException or UnauthorizedAccessException or InvalidDataException)
{
    Console.WriteLine($"{args[0]}: {e.Message}");
    return 2;
}
