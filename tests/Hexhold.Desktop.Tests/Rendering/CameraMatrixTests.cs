/*
 * Sends world points through FrameRenderer.WorldToClip and through the engine camera's
 * WorldToScreenPoint and requires the same pixel from both, for moved, rolled and differently
 * sized cameras.
 */
using Hexhold.Desktop.Rendering;

namespace Hexhold.Desktop.Tests.Rendering;

public sealed class CameraMatrixTests : IDisposable
{
    readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    // The renderer's matrix must put world points where the engine's camera says they are, or clicks miss what is drawn.
    [Theory]
    [InlineData(0f, 0f, 0f, 5f)]
    [InlineData(2f, -1f, 0f, 3.6f)]
    [InlineData(0f, 0f, 7.5f, 5f)]    // a screen shake's roll
    [InlineData(-3f, 4f, -20f, 2f)]
    [InlineData(1f, 1f, 180f, 8f)]
    public void Renderer_matrix_agrees_with_the_camera(float cx, float cy, float roll, float size)
    {
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.orthographicSize = size;
        cam.transform.position = new Vector3(cx, cy, -10);
        cam.transform.rotation = Rotation.Euler(0, 0, roll);
        int w = host.Runtime.Screen.width, h = host.Runtime.Screen.height;
        var m = FrameRenderer.WorldToClip(cam, w, h);
        // The last point moves with the camera, so a shifted view is also tested near its centre.
        foreach (var p in new[] { new Vector2(0, 0), new Vector2(3, 1), new Vector2(-2.5f, 4), new Vector2(cx + 1, cy - 2) })
        {
            var clip = Microsoft.Xna.Framework.Vector2.Transform(new Microsoft.Xna.Framework.Vector2(p.X, p.Y), m);
            // Clip space runs from -1 to 1, so 0 lands on half the width or height. There is no
            // flip in y, because both results count upwards.
            var drawn = new Vector2((clip.X + 1) / 2 * w, (clip.Y + 1) / 2 * h);
            var expected = cam.WorldToScreenPoint(new Vector3(p, 0)).XY();
            // A twentieth of a pixel allows for float rounding but not for a visible offset.
            Assert.True(Vector2.Distance(drawn, expected) < 0.05f, $"{p}: drawn at {drawn}, camera says {expected}");
        }
    }
}
