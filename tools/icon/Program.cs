using VeriMark.IconTool;

// verimark-icon SVG OUTDIR: writes OUTDIR/png/icon-N.png for every size, OUTDIR/icon.ico and OUTDIR/icon.icns.
if (args.Length != 2)
{
    Console.Error.WriteLine("usage: VeriMark.IconTool ICON.svg OUTDIR");
    return 2;
}
try
{
    var written = IconSet.Write(args[0], args[1]);
    foreach (var f in written) Console.WriteLine(f);
    return 0;
}
catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException)
{
    Console.Error.WriteLine("The icon could not be made: " + ex.Message);
    return 1;
}
