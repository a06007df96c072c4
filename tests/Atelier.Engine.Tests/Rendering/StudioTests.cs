/*
 * Checks the generated studio surroundings: the size and layout of the six cube faces, the
 * direction each face point looks in, and the brightness of lights, walls and floor. Radiance is
 * sampled directly for unclipped values, while GenerateFaces gives the byte images in which bright
 * areas stop at 255. Faces are indexed by CubeFace, so the enum order must match the array order.
 */
using System.Numerics;
using Atelier.Engine.Rendering;
using Atelier.Engine.Rendering.Images;

namespace Atelier.Engine.Tests.Rendering;

public class StudioTests
{
    [Theory]
    [InlineData(16)]
    [InlineData(33)]
    public void Six_square_faces_of_the_asked_size(int size)
    {
        var faces = new StudioEnvironment(size).GenerateFaces();
        Assert.Equal(6, faces.Length);
        Assert.All(faces, f => Assert.Equal((size, size), (f.Width, f.Height)));
        // The fourth byte of each pixel is alpha, and it must be fully opaque all over.
        Assert.All(faces, f => Assert.All(Enumerable.Range(0, size * size), i => Assert.Equal(255, f.Pixels[i * 4 + 3])));
    }

    [Theory]
    [InlineData(CubeFace.PositiveX, 1, 0, 0)]
    [InlineData(CubeFace.NegativeX, -1, 0, 0)]
    [InlineData(CubeFace.PositiveY, 0, 1, 0)]
    [InlineData(CubeFace.NegativeY, 0, -1, 0)]
    [InlineData(CubeFace.PositiveZ, 0, 0, 1)]
    [InlineData(CubeFace.NegativeZ, 0, 0, -1)]
    public void Face_centres_look_along_their_axis_and_edges_meet(CubeFace face, int x, int y, int z)
    {
        // For a unit direction, a dot product above 0.9999 means less than about 0.8 degrees off
        // the axis.
        Assert.True(Vector3.Dot(StudioEnvironment.Direction(face, 0.5f, 0.5f), new Vector3(x, y, z)) > 0.9999f);
        // the first stored row of the side faces looks up (OpenGL layout), the +y face's first row looks to −z
        if (y == 0) Assert.True(StudioEnvironment.Direction(face, 0.5f, 0f).Y > 0.7f);
        // The middle of an edge lies 45 degrees between two axes, where each component is about
        // 0.707, just past the limit of 0.7.
        if (y == 1) Assert.True(StudioEnvironment.Direction(face, 0.5f, 0f).Z < -0.7f);
    }

    [Fact]
    public void Lights_are_bright_panels_on_a_dark_room_and_the_floor_is_lighter()
    {
        var studio = new StudioEnvironment(32);
        var key = studio.Lights[0];
        // Radiance may exceed 1, and that is what makes the light clip to 255 in the stored face.
        Assert.True(studio.Radiance(key.Direction).X > 1f);
        Assert.True(studio.Radiance(new Vector3(-1, 0.1f, 1)).X < 0.2f);     // between panels
        Assert.True(studio.Radiance(-Vector3.UnitY).X > studio.Radiance(new Vector3(1, 0.05f, -1)).X);

        // the key light shows on the face it points into as clipped white
        var faces = studio.GenerateFaces();
        var top = faces[(int)CubeFace.PositiveY];
        Assert.Contains(Enumerable.Range(0, 32 * 32), i => top.Pixels[i * 4] == 255);
        var side = faces[(int)CubeFace.NegativeZ];
        // Takes red bytes only; the side face must still contain dark wall.
        Assert.True(side.Pixels.Where((_, i) => i % 4 == 0).Min() < 100);
    }

    [Fact]
    public void Bad_size_falls_back()
    {
        // A size of 0 is replaced by 128 instead of throwing.
        Assert.Equal(128, new StudioEnvironment(0).FaceSize);
    }
}
