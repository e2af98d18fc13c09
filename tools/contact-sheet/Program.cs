using Raylib_cs;

// contact-sheet OUT.png COLUMNS WIDTH IMAGE... : the images scaled to WIDTH pixels wide, laid out left to right in
// rows of COLUMNS, on a dark ground with a small gap. A missing image leaves its cell dark, so one failed shot
// does not shift the rest of the sheet.
if (args.Length < 4 || !int.TryParse(args[1], out int columns) || columns < 1 || !int.TryParse(args[2], out int width) || width < 16)
{
    Console.Error.WriteLine("usage: contact-sheet OUT.png COLUMNS WIDTH IMAGE...");
    return 2;
}

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
const int gap = 8;
var files = args[3..];
int height = width * 9 / 16;
int rows = (files.Length + columns - 1) / columns;
var sheet = Raylib.GenImageColor(gap + columns * (width + gap), gap + rows * (height + gap), new Color(16, 18, 28, 255));
int missing = 0;
for (int i = 0; i < files.Length; i++)
{
    if (!File.Exists(files[i])) { missing++; Console.Error.WriteLine($"missing: {files[i]}"); continue; }
    var image = Raylib.LoadImage(files[i]);
    if (image.Width == 0) { missing++; Console.Error.WriteLine($"unreadable: {files[i]}"); continue; }
    Raylib.ImageResize(ref image, width, height);
    int x = gap + i % columns * (width + gap), y = gap + i / columns * (height + gap);
    Raylib.ImageDraw(ref sheet, image, new Rectangle(0, 0, width, height), new Rectangle(x, y, width, height), Color.White);
    Raylib.UnloadImage(image);
}
bool ok = Raylib.ExportImage(sheet, args[0]);
Raylib.UnloadImage(sheet);
if (!ok) { Console.Error.WriteLine($"could not write {args[0]}"); return 1; }
Console.WriteLine($"{args[0]}: {files.Length - missing} of {files.Length} shots");
return missing == 0 ? 0 : 1;
