using System.Numerics;
using Raylib_cs;

namespace Brumora.Desktop.World;

/// <summary>
/// Copies a render texture without blending. Blending translucent things into a render texture lowers its
/// alpha, which must not let what lies behind show through when the texture is drawn on.
/// </summary>
public static class OpaqueBlit
{
    public static void Draw(Texture2D texture, Rectangle source, Rectangle destination)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Raylib.DrawTexturePro(texture, source, destination, Vector2.Zero, 0f, Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }
}
