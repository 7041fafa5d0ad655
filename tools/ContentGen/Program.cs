using System.Diagnostics;
using Cratefall.ContentGen;
using Cratefall.ContentGen.Output;

// Generates every picture and sound of the game. Same input, same bytes: the output is committed.
//   dotnet run --project tools/ContentGen            write into the repository
//   dotnet run --project tools/ContentGen -- --check regenerate into a temp folder and compare
//   dotnet run --project tools/ContentGen -- --notes print the music's lead lines
bool check = args.Contains("--check");
if (args.Contains("--notes"))
{
    // Prints the lead lines so the tunes can be reviewed without listening.
    Cratefall.ContentGen.Audio.SoundSet.PrintMelodies(Console.Out);
    return 0;
}
string root = RepoPaths.FindRoot();
var sw = Stopwatch.StartNew();
var output = Generator.Run();
Console.WriteLine($"generated {output.Files.Count} files in {sw.ElapsedMilliseconds} ms");
return check ? OutputWriter.Check(root, output) : OutputWriter.Write(root, output);
