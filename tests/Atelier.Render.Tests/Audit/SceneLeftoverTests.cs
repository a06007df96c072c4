using Atelier.Engine.Rendering;
using Atelier.Engine.Rendering.Scene3D;
using Atelier.Game;

namespace Atelier.Render.Tests.Audit;

/// <summary>What the GPU holds once the player has left the design screen for the lobby, in the game as composed.</summary>
public sealed class SceneLeftoverTests
{
    [Fact]
    public void After_submit_and_the_lobby_the_device_holds_no_mesh_or_texture_of_the_design_screen()
    {
        using var game = new HeadlessGame("en", 540, 960);
        var device = game.Host.Graphics;
        HashSet<Atelier.Engine.Rendering.Meshes.Mesh>? designMeshes = null;
        HashSet<string>? designTextures = null;
        List<string>? designPictures = null;
        List<string>? backdropPictures = null;
        foreach (var (name, reach) in ScreenTour.States)
        {
            Assert.Null(reach(game));
            if (name == "design.score")
            {
                // the submitted design as drawn and captured: the piece, and the backdrop the capture shows behind it
                var captured = device.Captures.SelectMany(c => c.Passes).SelectMany(p => p.Draws).ToList();
                designMeshes = device.HeldMeshes.Concat(captured.Select(d => d.Mesh)).ToHashSet();
                designTextures = captured.Where(d => d.Material.TextureImage is not null).Select(d => d.Material.TextureKey!).ToHashSet();
                designPictures = HeldPictures(device);
                backdropPictures = captured.Where(d => d.Material.UiTextureId is not null)
                    .Select(d => Atelier.Engine.UI.UITexture.Find(d.Material.UiTextureId!.Value)?.Name ?? "").ToList();
            }
            if (name == "lobby") break;
        }
        Assert.NotNull(designMeshes);
        Assert.NotEmpty(designMeshes);
        // the capture's backdrop shows the background the screen shows, through the canvas's own upload
        Assert.Contains(backdropPictures!, n => n.StartsWith("bg/", StringComparison.Ordinal));
        Assert.Equal(nameof(E_SCENE.Lobby), game.SceneName);

        // long enough for what nothing draws to go
        game.Host.RunFrames(UploadResidency<string>.KeepFrames + 2 * UploadResidency<string>.SweepEvery);
        var lobbyDraws = device.LastSubmissions.OfType<CameraPass>().SelectMany(p => p.Draws).Select(d => d.Mesh).ToHashSet();
        Assert.Empty(device.HeldMeshes.Where(m => designMeshes!.Contains(m) && !lobbyDraws.Contains(m)).Select(m => m.Name));
        Assert.DoesNotContain(device.HeldTextureKeys, designTextures!.Contains);
        // the part list's thumbnails and the backgrounds the player tried: drawn again from their sources if the
        // design screen comes back
        Assert.Contains(designPictures!, n => n.StartsWith("catalogue-", StringComparison.Ordinal));
        Assert.Contains(designPictures!, n => n.StartsWith("bg/", StringComparison.Ordinal));
        Assert.DoesNotContain(HeldPictures(device), n => n.StartsWith("catalogue-", StringComparison.Ordinal) || n.StartsWith("bg/", StringComparison.Ordinal));
    }

    static List<string> HeldPictures(Atelier.Engine.Devices.RecordingGraphicsDevice device) =>
        device.HeldUiTextures.Select(id => Atelier.Engine.UI.UITexture.Find(id)?.Name ?? "").ToList();
}
