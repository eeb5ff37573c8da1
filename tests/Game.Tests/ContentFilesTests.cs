using Hexmarch.Game.Content;
using Hexmarch.Platform;

namespace Hexmarch.Game.Tests;

public sealed class ContentFilesTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void EveryShippedContentFileLoadsWithoutErrors()
    {
        string root = ContentBootstrap.DefaultRoot;
        Assert.True(Directory.Exists(root), "content folder was not copied to " + root);
        int jsonFiles = Directory.EnumerateFiles(ContentBootstrap.TemplatesFolder(root), "*.json", SearchOption.AllDirectories).Count()
            + Directory.EnumerateFiles(ContentBootstrap.ItemsFolder(root), "*.json", SearchOption.AllDirectories).Count();

        var report = ContentBootstrap.LoadAll(root);

        Assert.True(report.Errors.Count == 0, string.Join(Environment.NewLine, report.Errors));
        Assert.Equal(jsonFiles, report.FilesRead);
    }

    [Fact]
    public void EveryShippedLevelParses()
    {
        var levels = Directory.EnumerateFiles(ContentBootstrap.LevelsFolder(ContentBootstrap.DefaultRoot), "*.json").ToList();
        Assert.NotEmpty(levels);
        foreach (var file in levels)
            Assert.True(LevelLoader.LoadFile(file) != null, file + ": " + string.Join(" | ", _host.Log.Lines));
    }
}
