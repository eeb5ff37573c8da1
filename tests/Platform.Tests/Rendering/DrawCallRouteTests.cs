using System.Text.RegularExpressions;

namespace Hexmarch.Platform.Tests.Rendering;

/// <summary>
/// A frame's draw stream holds only what goes through the host's one drawing door: a drawing call made
/// straight to Raylib would be missing from every recording, and its cost from every replay.
/// </summary>
public sealed partial class DrawCallRouteTests
{
    [GeneratedRegex(@"\b(?:RL|Raylib|Rlgl|Rl\.Rlgl)\.(Draw\w*|ClearBackground|ClearScreenBuffers|Begin\w*|End\w*|SetShaderValue\w*|Vertex\w+|Color4\w*|TexCoord\w+|SetTexture|Enable\w+|Disable\w+|ColorMask|SetCullFace|SetClipPlanes|SetMatrixProjection|CheckRenderBatchLimit)\s*\(")]
    private static partial Regex DirectDraw();

    // Begin and end of the frame itself; the host's door (with its flat-shape part) and the player that makes those calls from a recording.
    private static readonly string[] Allowed = ["BeginDrawing", "EndDrawing"];
    private static readonly string[] Doors = ["Gfx.cs", "Gfx.Flat.cs", "DrawStreamPlayer.cs"];

    [Fact]
    public void The_host_draws_only_through_its_recording_door()
    {
        string? folder = null;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null && folder == null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "src", "Platform.Raylib");
            if (File.Exists(Path.Combine(candidate, "Gfx.cs"))) folder = candidate;
        }
        Assert.True(folder != null, "src/Platform.Raylib not found above " + AppContext.BaseDirectory);
        var found = new List<string>();
        foreach (string file in Directory.EnumerateFiles(folder, "*.cs"))
        {
            if (Doors.Contains(Path.GetFileName(file))) continue;
            int n = 0;
            foreach (string line in File.ReadLines(file))
            {
                n++;
                foreach (Match m in DirectDraw().Matches(line))
                    if (!Allowed.Contains(m.Groups[1].Value)) found.Add(Path.GetFileName(file) + ":" + n + ": " + line.Trim());
            }
        }
        Assert.True(found.Count == 0, "drawn past Gfx (so never recorded):\n" + string.Join("\n", found));
    }
}
