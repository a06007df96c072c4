namespace Atelier.Game.Tests;

/// <summary>Finds the authored content copied beside the test assembly.</summary>
static class ContentFiles
{
    public static string Path(params string[] parts) =>
        System.IO.Path.Combine([AppContext.BaseDirectory, "content", .. parts]);

    public static string SpecDataText() => File.ReadAllText(Path("data", "spec_data.json"));
}
