/*
 * Builds a temporary content folder and data folder for a test and runs an EngineHost on a
 * HeadlessPlatform over them. Write adds content files and returns the same object for chaining,
 * Start boots a scene, and Dispose stops the host before deleting the tree.
 */
using Cratefall.Engine;

namespace Cratefall.Engine.Tests.Core;

/// <summary>A throw-away content folder and data folder with a headless host over them.</summary>
internal sealed class TestContent : IDisposable
{
    public TestContent()
    {
        // The GUID gives each instance its own folder, so tests running side by side do not share
        // files.
        Root = Path.Combine(Path.GetTempPath(), "cf-engine-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(Root, "content", "Scenes"));
        DataDir = Path.Combine(Root, "data");
        Directory.CreateDirectory(DataDir);
        Write("Scenes/Empty.json", """{ "kind": "scene", "roots": [] }""");
    }

    public string Root { get; }
    public string ContentDir => Path.Combine(Root, "content");
    public string DataDir { get; }
    public EngineHost? Host { get; private set; }

    public TestContent Write(string relative, string text)
    {
        string f = Path.Combine(ContentDir, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(f)!);
        File.WriteAllText(f, text);
        return this;
    }

    public EngineHost Start(string scene = "Empty")
    {
        // A second Start closes the running host first and reuses both folders, so what the
        // earlier host stored is there for the next.
        Host?.Dispose();
        Host = new EngineHost(new EngineOptions
        {
            ContentRoot = ContentDir,
            DataDir = DataDir,
            Assemblies = new[] { typeof(TestContent).Assembly },
        }, new HeadlessPlatform());
        Host.Boot(scene);
        return Host;
    }

    public void Dispose()
    {
        Host?.Dispose();
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}
