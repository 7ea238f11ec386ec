using System.Numerics;
using Brumora.Platform.Content;
using Brumora.Platform.Scene;

namespace Brumora.Game.Content.Models;

/// <summary>Axis-aligned bounds of a model, from the corners of each part's rotated box (round shapes count as their box).</summary>
internal static class ModelBounds
{
    public static (Vector3 Min, Vector3 Max) Of(ModelDefinition model)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var part in model.Parts)
        {
            var q = EulerMath.FromEuler(part.Rotation);
            var h = part.Size / 2;
            for (var i = 0; i < 8; i++)
            {
                var corner = new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z);
                var p = part.Offset + Vector3.Transform(corner, q);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
        }
        return (min, max);
    }
}
