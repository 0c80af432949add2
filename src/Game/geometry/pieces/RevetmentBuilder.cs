/*
 * Draws the plinth of a ground-floor piece in the shape chosen by look.Plinth. Build reads the
 * neighbour mask from the piece's name, gives it to a Sketch, draws into that sketch and turns it
 * into a mesh at the end. The hexagonal platform returns early, because it is one prism about the
 * cell's centre, while the other kinds are runs repeated for each side without a neighbour.
 */
using Burgmark.Engine.Rendering;
using P = Burgmark.Game.Geometry.Pieces.TownPalette;

namespace Burgmark.Game.Geometry.Pieces;

/// <summary>
/// The ground-floor revetments (Basemant_* pieces): the style's plinth run along every exposed face of the pattern,
/// its top falling outwards, mitred at outer corners. Block frame, drawn with the block's turn.
/// </summary>
public static class RevetmentBuilder
{
    private const float Y0 = WallBuilder.Y0;
    private const float W = WallBuilder.W;

    public static Mesh? Build(StyleLook look, string name)
    {
        if (PieceShapes.RevetmentMask(name) is not { } mask)
        {
            return null;
        }

        var k = new Sketch(mask);
        // The name's suffix alone turns the inset on, so a narrow and a wide piece with the same
        // mask differ just by StraightWallOffset.
        var inset = name.EndsWith("_Narrow", StringComparison.Ordinal) ? look.StraightWallOffset : 0f;
        if (look.Plinth == PlinthKind.HexPlatform)
        {
            MeshKit.Prism(k.B, Vector3.Zero, 0.60f, Y0, Y0 + look.PlinthHeight, 6, look.PlinthColor, 0f, bottom: false);
            for (var s = 0; s < 4; s++)
            {
                // The test is the reverse of the loop below: a box reaches out where there is a
                // neighbour. Its top lies 0.01 under the prism's, so the overlapping tops do not
                // share a plane.
                if (!k.Exposed(s))
                {
                    k.FaceBoxAt(s, -0.3f, 0.3f, Y0, Y0 + look.PlinthHeight - 0.01f, 0.3f, W, look.PlinthColor.Scaled(0.95f), FaceBox.Sides | FaceBox.Top);
                }
            }

            return k.ToMesh(name);
        }

        foreach (var s in k.ExposedSides())
        {
            var h = look.PlinthHeight;
            var p = look.PlinthDepth;
            switch (look.Plinth)
            {
                case PlinthKind.Fieldstone:
                    // Three stones of slightly different value along each face.
                    k.Run(s, Y0, Y0 + h, W, W + p, look.PlinthColor, inset: inset);
                    // The patch follows the inset and stands 0.002 in front of the run's face,
                    // which keeps the two from flickering.
                    k.FaceRect(s, -0.12f, 0.16f, Y0 + 0.01f, Y0 + h - 0.02f, W + p - inset + 0.002f, look.PlinthColor.Scaled(0.94f));
                    break;
                case PlinthKind.Battered:
                    k.ProfileRun(s, new[] { new Vector2(W + p, Y0), new Vector2(W + 0.02f, Y0 + h), new Vector2(W, Y0 + h + 0.01f) }, look.PlinthColor, inset);
                    break;
                case PlinthKind.PavingEdge:
                    k.Run(s, Y0, Y0 + h, W, W + 0.03f, look.PlinthColor, inset: inset);
                    break;
                case PlinthKind.Stylobate:
                    // The steps overlap by half their height. With three they span 0 to 0.05,
                    // 0.025 to 0.075 and 0.05 to 0.10 above Y0, reaching out to 0.56, 0.53 and
                    // 0.50.
                    var steps = look.Acroteria ? 3 : 2;
                    for (var i = 0; i < steps; i++)
                    {
                        var y0 = Y0 + (i * 0.025f);
                        var y1 = Y0 + 0.05f + (i * 0.025f);
                        k.Run(s, y0, y1, 0.30f, 0.56f - (i * 0.03f), P.StoneLight.Scaled(1f - (0.03f * i)), inset: inset, topColor: P.Marble.Scaled(0.96f - (0.02f * i)));
                    }

                    break;
                case PlinthKind.Platform:
                    k.Run(s, Y0, Y0 + h, W, W + p, look.PlinthColor, inset: inset, topColor: look.PlinthColor.Scaled(1.08f));
                    break;
            }
        }

        return k.ToMesh(name);
    }
}
