using Engine.Content;

// content-cook <content folder> <cooked folder>: writes a cooked copy of every YAML file that parses.
if (args.Length != 2 || !Directory.Exists(args[0]))
{
    Console.Error.WriteLine("usage: ContentCook <content folder> <folder for the cooked copies>");
    return 2;
}
int cooked;
List<string> leftOut;
try
{
    (cooked, leftOut) = CookedContent.Cook(args[0], args[1]);
}
catch (Exception e) when (e is ArgumentException or IOException or UnauthorizedAccessException)
{
    Console.Error.WriteLine($"content cook: {e.Message}");
    return 1;
}
Console.WriteLine($"content cook: {cooked} files cooked into {args[1]}");
// A file that does not parse stays YAML only; loading it reports the fault with its place.
foreach (var reason in leftOut) Console.WriteLine($"content cook: left uncooked: {reason}");
return 0;
