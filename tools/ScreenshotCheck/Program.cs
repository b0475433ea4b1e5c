using ScreenshotCheck;

// Checks that a screenshot of the game shows a picture: not blank, not one colour, and the expected colours in
// the named boxes. Exit code 0 when it passes, 1 when it does not, 2 on bad arguments or an unreadable file.
// "--probe x,y" prints the colour at a point instead (fractions), for choosing the boxes.
if (args.Length == 0 || args[0] is "--help" or "-h")
{
    Console.WriteLine("Usage: ScreenshotCheck PICTURE.png [name:x0,y0,x1,y1:#RRGGBB[|#RRGGBB...]]...");
    Console.WriteLine("       ScreenshotCheck PICTURE.png --probe x,y [x,y...]");
    return args.Length == 0 ? 2 : 0;
}
try
{
    var pic = Png.Decode(File.ReadAllBytes(args[0]));
    if (args.Length > 1 && args[1] == "--probe")
    {
        foreach (var point in args.Skip(2))
        {
            var xy = point.Split(',').Select(v => float.Parse(v, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
            int x = Math.Clamp((int)(xy[0] * pic.Width), 0, pic.Width - 1), y = Math.Clamp((int)(xy[1] * pic.Height), 0, pic.Height - 1);
            var (r, g, b) = pic.At(x, y);
            Console.WriteLine($"{point}: #{r:X2}{g:X2}{b:X2}");
        }
        return 0;
    }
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
