/*
 * Paints the frame in two passes, world items through the camera and then screen items over them,
 * in list order. Each item goes from Render to DrawClipped, which sets its scissor, and on to
 * Draw, which works out scale, centre and colour and picks a helper by kind. Input coordinates
 * have y up while Raylib's target has y down, so ToTarget and the local-box helpers flip y by
 * hand. TargetSize has to match the bound target before Render is called. The layout and fan
 * buffers are reused from item to item, so one renderer draws one item at a time.
 */
using System.Numerics;
using Quarnfell.Engine;
using RColor = Raylib_cs.Color;
using Rectangle = Raylib_cs.Rectangle;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;
using Texture2D = Raylib_cs.Texture2D;

namespace Quarnfell.Engine.Raylib;

/// <summary>
/// Draws a frame's lists with Raylib into the current target (the host's off-screen frame), whose size is
/// <see cref="TargetSize"/>. World items go through the camera (sizes, radii, thicknesses and font sizes are in world
/// units there); screen items are pixels with the origin at the lower-left. Rotation is in degrees, counter-clockwise.
/// Text is laid out by <see cref="TextLayout"/> with the font service's metrics, so what is measured is what is drawn;
/// rounded rectangles and text do not rotate. Polygons are filled as a fan from their first point (convex ones).
/// Tiled sprites are drawn stretched, like simple ones.
/// </summary>
public sealed class RaylibRenderer : IRenderer, IDisposable
{
    /// <summary>
    /// A radial fill is cut into this many triangles whatever its amount, which takes one more edge
    /// point than steps: 65 points.
    /// </summary>
    private const int RadialSteps = 64;

    private readonly RaylibFontService _fonts;
    private readonly RaylibTextureService _textures;
    private readonly TextLayout _layout = new();
    /// <summary>
    /// Scratch points for DrawFilled: 4 for a strip, 65 for a radial fill, out of 72 slots.
    /// DrawLocalQuadFan reads only the count it is given, so leftovers from an earlier sprite don't
    /// show.
    /// </summary>
    private readonly Vector2[] _fan = new Vector2[RadialSteps + 8];
    private readonly HueShader _hue = new();

    public RaylibRenderer(RaylibFontService fonts, RaylibTextureService textures)
    {
        _fonts = fonts;
        _textures = textures;
    }

    /// <summary>
    /// In pixels. The height drives the y flip in ToTarget and in the scissor, so a stale value
    /// shifts the whole picture up or down.
    /// </summary>
    public Vector2 TargetSize { get; set; } = new(1920, 1080);

    /// <summary>
    /// Only the shader is made here; the font and texture services were handed in and are left to
    /// their owner.
    /// </summary>
    public void Dispose() => _hue.Dispose();

    public void Render(DrawList world, Camera2D camera, DrawList screen)
    {
        // Shapes are drawn in either winding, and the off-screen target flips it anyway.
        Rlgl.DisableBackfaceCulling();
        for (var i = 0; i < world.Count; i++) DrawClipped(ref world[i], camera);
        // A null camera means the positions are already target pixels and the scale is 1.
        for (var i = 0; i < screen.Count; i++) DrawClipped(ref screen[i], null);
        // Raylib queues vertices, so what is still waiting is sent now, while the target it was
        // meant for is bound.
        Rlgl.DrawRenderBatchActive();
    }

    private void DrawClipped(ref DrawItem item, Camera2D? camera)
    {
        if (item.HasClip)
        {
            // The clip is in target pixels from the lower-left for world items too: it does not go
            // through the camera. An empty one hides the item.
            var c = item.Clip;
            if (c.Width <= 0 || c.Height <= 0) return;
            // The scissor wants its top edge measured from the top: in a target 1080 high, a clip
            // with Y 100 and height 50 starts at 1080 - 100 - 50 = 930. Fractional sizes round up.
            RL.BeginScissorMode((int)c.X, (int)(TargetSize.Y - c.Y - c.Height), (int)MathF.Ceiling(c.Width), (int)MathF.Ceiling(c.Height));
            Draw(ref item, camera);
            RL.EndScissorMode();
        }
        else Draw(ref item, camera);
    }

    private void Draw(ref DrawItem item, Camera2D? camera)
    {
        var scale = camera?.PixelsPerUnit ?? 1f;
        var center = ToTarget(item.Position, camera);
        var size = item.Size * scale;
        // Raylib turns clockwise for positive angles, hence the minus. DrawBoxOutline and
        // DrawLocalQuadFan do their own trigonometry with y up and take item.Rotation unnegated.
        var rotation = -item.Rotation;
        // A shape's colour swaps act on its colour; a sprite's act on its texels, in the shader.
        var color = ToRaylib(item.Hue is { } hue && item.Kind != DrawKind.Sprite ? hue.Apply(item.Color) : item.Color);
        switch (item.Kind)
        {
            case DrawKind.Rect:
                // The rectangle's X and Y say where the origin lands, and the origin is half the
                // size, so the box is centred and turns about its middle.
                if (item.Color.A > 0f) RL.DrawRectanglePro(new Rectangle(center.X, center.Y, size.X, size.Y), size / 2f, rotation, color);
                if (item.OutlineColor.A > 0f) DrawBoxOutline(center, size, item.Rotation, OutlineWidth(item, scale), ToRaylib(item.OutlineColor));
                break;
            case DrawKind.RoundedRect:
            {
                var rect = new Rectangle(center.X - size.X / 2f, center.Y - size.Y / 2f, size.X, size.Y);
                var shortSide = MathF.Min(size.X, size.Y);
                // Raylib takes roundness as a share of half the short side: radius 10 on a 100 by
                // 40 box gives 20 / 40 = 0.5, and 20 or more gives fully round ends. A box without
                // a short side gets 0 instead of a division by zero.
                var roundness = shortSide <= 0f ? 0f : Math.Clamp(item.Radius * scale * 2f / shortSide, 0f, 1f);
                if (item.Color.A > 0f) RL.DrawRectangleRounded(rect, roundness, 12, color);
                if (item.OutlineColor.A > 0f) RL.DrawRectangleRoundedLinesEx(rect, roundness, 12, OutlineWidth(item, scale), ToRaylib(item.OutlineColor));
                break;
            }
            case DrawKind.Circle:
            {
                // Without a radius, half the longer side is used: 40 by 20 gives 20. It starts
                // from the unscaled item.Size because the scale is applied at the end.
                var radius = (item.Radius > 0f ? item.Radius : MathF.Max(item.Size.X, item.Size.Y) / 2f) * scale;
                if (item.Color.A > 0f) RL.DrawCircleV(center, radius, color);
                if (item.OutlineColor.A > 0f)
                {
                    var w = OutlineWidth(item, scale);
                    // The ring grows inward from the radius, so the outline never widens the
                    // circle; one thicker than the radius fills it.
                    RL.DrawRing(center, MathF.Max(0f, radius - w), radius, 0f, 360f, 48, ToRaylib(item.OutlineColor));
                }
                break;
            }
            case DrawKind.Line:
            {
                // Thickness wins, then Radius; with neither, 1 / scale * scale leaves a line one
                // pixel wide at any zoom.
                var width = (item.Thickness > 0f ? item.Thickness : item.Radius > 0f ? item.Radius : 1f / scale) * scale;
                RL.DrawLineEx(center, ToTarget(item.End, camera), width, color);
                break;
            }
            case DrawKind.Polygon:
                DrawPolygon(ref item, camera, color, scale);
                break;
            case DrawKind.Sprite:
                // End is paired only with a Begin that returned true; with no swaps, or when Begin
                // declines, the sprite is drawn in its own colours.
                if (item.Hue is { Count: > 0 } swaps && _hue.Begin(swaps))
                {
                    DrawSprite(ref item, camera, center, scale, rotation, color);
                    _hue.End();
                }
                else DrawSprite(ref item, camera, center, scale, rotation, color);
                break;
            case DrawKind.Text:
                DrawText(ref item, center, size, scale);
                break;
        }
    }

    private Vector2 ToTarget(Vector2 p, Camera2D? camera)
    {
        // The camera yields pixels with y up, so both kinds of item share the flip below: at
        // height 1080, y 200 becomes 880.
        if (camera is not null) p = camera.WorldToScreen(p);
        return new Vector2(p.X, TargetSize.Y - p.Y);
    }

    /// <summary>
    /// A set thickness scales with the camera; an unset one stays one pixel at any zoom.
    /// </summary>
    private static float OutlineWidth(in DrawItem item, float scale) => item.Thickness > 0f ? item.Thickness * scale : 1f;

    internal static RColor ToRaylib(Color c)
    {
        var b = c.ToColor32();
        return new RColor(b.R, b.G, b.B, b.A);
    }

    private static void DrawBoxOutline(Vector2 center, Vector2 size, float degrees, float width, RColor color)
    {
        var (sin, cos) = MathF.SinCos(degrees * MathF.PI / 180f);
        // Rotates with y up, then negates y for the target: at 90 degrees the offset (10, 0)
        // becomes (0, -10), straight up on screen.
        Vector2 Corner(float x, float y) => center + new Vector2(x * cos - y * sin, -(x * sin + y * cos));
        var hx = size.X / 2f;
        var hy = size.Y / 2f;
        var a = Corner(-hx, -hy);
        var b = Corner(hx, -hy);
        var c = Corner(hx, hy);
        var d = Corner(-hx, hy);
        RL.DrawLineEx(a, b, width, color);
        RL.DrawLineEx(b, c, width, color);
        RL.DrawLineEx(c, d, width, color);
        RL.DrawLineEx(d, a, width, color);
    }

    private void DrawPolygon(ref DrawItem item, Camera2D? camera, RColor color, float scale)
    {
        // The points are positions in their own right: the item's Position, Size and Rotation play
        // no part.
        var points = item.Points;
        if (points is null) return;
        // PointCount allows an array that is only partly used. Zero or less means the whole array,
        // and a count past its end is cut back.
        var count = item.PointCount > 0 ? Math.Min(item.PointCount, points.Length) : points.Length;
        if (count < 2) return;
        var first = ToTarget(points[0], camera);
        // Five points give the triangles 0-1-2, 0-2-3 and 0-3-4. Two points have no area and can
        // only show an outline.
        if (item.Color.A > 0f && count >= 3)
            for (var i = 1; i < count - 1; i++)
                RL.DrawTriangle(first, ToTarget(points[i], camera), ToTarget(points[i + 1], camera), color);
        if (item.OutlineColor.A > 0f)
        {
            var outline = ToRaylib(item.OutlineColor);
            var width = OutlineWidth(item, scale);
            for (var i = 0; i < count; i++)
                RL.DrawLineEx(ToTarget(points[i], camera), ToTarget(points[(i + 1) % count], camera), width, outline);
        }
    }

    private void DrawSprite(ref DrawItem item, Camera2D? camera, Vector2 center, float scale, float rotation, RColor tint)
    {
        var sprite = item.Sprite;
        // A sprite whose texture cannot be had is skipped, so the rest of the frame still draws.
        if (sprite is null || !_textures.TryGetGpuTexture(sprite.Texture, out var gpu)) return;
        var region = sprite.Region;
        var size = item.Size;
        // Only a size of zero on both axes asks for the natural one: region pixels on screen,
        // WorldSize in the world. Either is then scaled like a given size.
        if (size.X == 0f && size.Y == 0f) size = camera is null ? region.Size : sprite.WorldSize;
        size *= scale;
        // Regions count y from the bottom of the texture, Raylib from the top: in a texture 256
        // high, a region at Y 32 with height 64 starts at row 160.
        var source = new Rectangle(region.X, sprite.Texture.Height - region.Y - region.Height, region.Width, region.Height);

        // Must come before the flips below: the fan mirrors its own texture coordinates and needs
        // a source with positive sides. A full sprite takes the ordinary path.
        if (item.DrawMode == SpriteDrawMode.Filled && item.FillAmount < 1f)
        {
            DrawFilled(ref item, gpu, source, center, size, tint);
            return;
        }
        // Raylib mirrors the picture when a side of the source rectangle is negative.
        if (item.FlipX) source.Width = -source.Width;
        if (item.FlipY) source.Height = -source.Height;
        var dest = new Rectangle(center.X, center.Y, size.X, size.Y);
        var border = sprite.Border;
        // The border is read as left, bottom, right, top. With no border there is nothing to slice
        // and the sprite is stretched.
        if (item.DrawMode == SpriteDrawMode.Sliced && border != Vector4.Zero)
        {
            var patch = new Raylib_cs.NPatchInfo
            {
                Source = source,
                Left = (int)border.X,
                Bottom = (int)border.Y,
                Right = (int)border.Z,
                Top = (int)border.W,
                Layout = Raylib_cs.NPatchLayout.NinePatch,
            };
            RL.DrawTextureNPatch(gpu, patch, dest, size / 2f, rotation, tint);
        }
        else RL.DrawTexturePro(gpu, source, dest, size / 2f, rotation, tint);
    }

    /// <summary>A partly filled sprite: a strip for horizontal and vertical fills, a fan of textured triangles for radial ones.</summary>
    private void DrawFilled(ref DrawItem item, Texture2D gpu, Rectangle source, Vector2 center, Vector2 size, RColor tint)
    {
        var amount = Math.Clamp(item.FillAmount, 0f, 1f);
        if (amount <= 0f) return;
        var hx = size.X / 2f;
        var hy = size.Y / 2f;
        var count = 0;
        Vector2 pivot;
        switch (item.FillMethod)
        {
            case FillMethod.Horizontal:
            {
                // Local coordinates run from -hx to hx. Width 100 at amount 0.3 covers -50 to -20
                // from the left, or 20 to 50 from the right; any origin but 1 means left.
                var fromRight = item.FillOrigin == 1;
                var x0 = fromRight ? hx - size.X * amount : -hx;
                var x1 = fromRight ? hx : -hx + size.X * amount;
                _fan[0] = new(x0, -hy); _fan[1] = new(x1, -hy); _fan[2] = new(x1, hy); _fan[3] = new(x0, hy);
                // The pivot is the strip's own middle, and closing the loop gives four triangles
                // that cover it.
                DrawLocalQuadFan(ref item, gpu, source, center, size, tint, new Vector2((x0 + x1) / 2f, 0f), 4, closed: true);
                return;
            }
            case FillMethod.Vertical:
            {
                // As above but upward: height 80 at amount 0.25 covers -40 to -20 from the bottom,
                // or 20 to 40 from the top.
                var fromTop = item.FillOrigin == 1;
                var y0 = fromTop ? hy - size.Y * amount : -hy;
                var y1 = fromTop ? hy : -hy + size.Y * amount;
                _fan[0] = new(-hx, y0); _fan[1] = new(hx, y0); _fan[2] = new(hx, y1); _fan[3] = new(-hx, y1);
                DrawLocalQuadFan(ref item, gpu, source, center, size, tint, new Vector2(0f, (y0 + y1) / 2f), 4, closed: true);
                return;
            }
            default:
            {
                float start, total;
                (pivot, start, total) = RadialSetup(item.FillMethod, item.FillOrigin, hx, hy, item.FillClockwise);
                // The sign sets the direction: a full-circle fill from the top (90) at amount 0.25
                // clockwise sweeps -90 and ends at 0, pointing right.
                var sweep = total * amount * (item.FillClockwise ? -1f : 1f);
                for (var s = 0; s <= RadialSteps && count < _fan.Length; s++)
                {
                    var angle = start + sweep * s / RadialSteps;
                    _fan[count++] = RayToBox(pivot, angle, hx, hy);
                }
                // Left open: joining the last point back to the first would add a triangle across
                // the unfilled part.
                DrawLocalQuadFan(ref item, gpu, source, center, size, tint, pivot, count, closed: false);
                return;
            }
        }
    }

    /// <summary>The pivot, first angle (degrees, counter-clockwise from +x) and whole sweep of a radial fill.</summary>
    private static (Vector2 Pivot, float Start, float Total) RadialSetup(FillMethod method, int origin, float hx, float hy, bool clockwise)
    {
        switch (method)
        {
            case FillMethod.Radial90:
            {
                // Origins: 0 lower-left, 1 upper-left, 2 upper-right, 3 lower-right; the quarter inside the box starts at `low`.
                var (pivot, low) = (origin & 3) switch
                {
                    0 => (new Vector2(-hx, -hy), 0f),
                    1 => (new Vector2(-hx, hy), -90f),
                    2 => (new Vector2(hx, hy), 180f),
                    _ => (new Vector2(hx, -hy), 90f),
                };
                // Both directions cover the same quarter from opposite ends: for origin 0,
                // counter-clockwise runs from 0 to 90 and clockwise from 90 to 0. Masking with 3
                // wraps other origins into range, so 5 acts as 1.
                return (pivot, clockwise ? low + 90f : low, 90f);
            }
            case FillMethod.Radial180:
            {
                // Origins: 0 bottom, 1 left, 2 top, 3 right.
                var (pivot, low) = (origin & 3) switch
                {
                    0 => (new Vector2(0, -hy), 0f),
                    1 => (new Vector2(-hx, 0), -90f),
                    2 => (new Vector2(0, hy), 180f),
                    _ => (new Vector2(hx, 0), 90f),
                };
                return (pivot, clockwise ? low + 180f : low, 180f);
            }
            default:
            {
                // Origins: 0 bottom, 1 right, 2 top, 3 left.
                var start = (origin & 3) switch { 0 => -90f, 1 => 0f, 2 => 90f, _ => 180f };
                // A whole turn ends where it began, so the direction does not change the start.
                // Origins 1 and 3 are the other way round from Radial180.
                return (Vector2.Zero, start, 360f);
            }
        }
    }

    private static Vector2 RayToBox(Vector2 from, float degrees, float hx, float hy)
    {
        // Finds where a ray from a point in the box meets its edge, as the nearer of the two walls
        // it faces. From the centre of a box with hx 50 and hy 20, 45 degrees meets the top at
        // (20, 20).
        var (sin, cos) = MathF.SinCos(degrees * MathF.PI / 180f);
        var t = float.MaxValue;
        // The threshold matters for pivots on a wall: at 90 degrees cos can round to a tiny
        // negative, and from the left wall that would give distance 0 and collapse the point onto
        // the pivot.
        if (MathF.Abs(cos) > 1e-6f) t = MathF.Min(t, ((cos > 0 ? hx : -hx) - from.X) / cos);
        if (MathF.Abs(sin) > 1e-6f) t = MathF.Min(t, ((sin > 0 ? hy : -hy) - from.Y) / sin);
        if (t == float.MaxValue || t < 0f) t = 0f;
        return from + new Vector2(cos, sin) * t;
    }

    /// <summary>Draws triangles from <paramref name="pivot"/> to consecutive points of <see cref="_fan"/>, in the item's local box (y up).</summary>
    private void DrawLocalQuadFan(ref DrawItem item, Texture2D gpu, Rectangle source, Vector2 center, Vector2 size, RColor tint,
        Vector2 pivot, int count, bool closed)
    {
        var (sin, cos) = MathF.SinCos(item.Rotation * MathF.PI / 180f);
        var hx = size.X / 2f;
        var hy = size.Y / 2f;
        var flipX = item.FlipX;
        var flipY = item.FlipY;
        // Begin before the texture: beginning a new kind of batch resets its texture.
        Rlgl.Begin((int)Raylib_cs.DrawMode.Triangles);
        Rlgl.SetTexture(gpu.Id);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        // Closed adds the segment from last point to first: 4 corners make 4 triangles, while 65
        // open points make 64.
        var segments = closed ? count : count - 1;
        for (var i = 0; i < segments; i++)
        {
            Vertex(pivot);
            Vertex(_fan[i]);
            Vertex(_fan[(i + 1) % count]);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);

        void Vertex(Vector2 local)
        {
            // Maps the local box to 0..1, with v running down from the top edge as the texture's
            // rows do. An empty side gives 0 and avoids the division.
            var u = size.X <= 0f ? 0f : (local.X + hx) / size.X;
            var v = size.Y <= 0f ? 0f : (hy - local.Y) / size.Y;
            // Flipping changes the picture and not the shape, so a mirrored sprite filled from the
            // left still fills from the left.
            if (flipX) u = 1f - u;
            if (flipY) v = 1f - v;
            Rlgl.TexCoord2f((source.X + u * source.Width) / gpu.Width, (source.Y + v * source.Height) / gpu.Height);
            // Still an offset from the centre in target pixels, turned with y up; the subtraction
            // in the next call flips it.
            var world = new Vector2(local.X * cos - local.Y * sin, local.X * sin + local.Y * cos);
            Rlgl.Vertex2f(center.X + world.X, center.Y - world.Y);
        }
    }

    private void DrawText(ref DrawItem item, Vector2 center, Vector2 box, float scale)
    {
        if (string.IsNullOrEmpty(item.Text)) return;
        var font = item.Font ?? _fonts.Default;
        // With no size given, text is 32 pixels high at any zoom, since the scale cancels out.
        var fontSize = (item.FontSize > 0f ? item.FontSize : 32f / scale) * scale;
        // Font size and box are already in target pixels, so the glyph positions that come back
        // need no camera, only the box's top-left corner added.
        _layout.Build(_fonts, font, item.Text, fontSize, item.Color, item.RichText, item.Bold, box, item.Wrap, item.Align, item.VisibleCharacters);
        var faces = _fonts.FacesOf(font);
        var origin = new Vector2(center.X - box.X / 2f, center.Y - box.Y / 2f);
        var glyphs = _layout.Glyphs;
        for (var i = 0; i < glyphs.Length; i++)
        {
            ref readonly var g = ref glyphs[i];
            if (!g.Visible) continue;
            var c = g.Color;
            // A glyph with its own colour must still fade with the item. One in the item's colour
            // already carries that alpha, and multiplying again would turn 0.5 into 0.25.
            if (c != item.Color) c.A *= item.Color.A;
            var color = ToRaylib(c);
            var position = origin + new Vector2(g.X, g.Y);
            var corners = item.VertexColors;
            // Four colours belong to each plain character: index 3 uses entries 12 to 15. Glyphs
            // with a negative index or past the array's end are drawn in one colour.
            if (corners is not null && g.PlainIndex >= 0 && g.PlainIndex * 4 + 3 < corners.Length)
            {
                var face = g.Bold && faces.Bold is not null ? faces.Bold : faces.Regular;
                DrawGlyphCorners(face, g.Codepoint, position, g.Size, corners, g.PlainIndex * 4, c);
                // The second copy makes the fake bold. The font service widens its advance by the
                // same offset (2 pixels at size 64, at least 1), so letters keep their spacing.
                if (g.Bold && faces.Bold is null)
                    DrawGlyphCorners(face, g.Codepoint, position + new Vector2(RaylibFontService.FakeBoldOffset(g.Size), 0f), g.Size, corners, g.PlainIndex * 4, c);
            }
            else if (g.Bold && faces.Bold is not null) RL.DrawTextCodepoint(faces.Bold.Font, g.Codepoint, position, g.Size, color);
            else
            {
                RL.DrawTextCodepoint(faces.Regular.Font, g.Codepoint, position, g.Size, color);
                if (g.Bold) RL.DrawTextCodepoint(faces.Regular.Font, g.Codepoint, position + new Vector2(RaylibFontService.FakeBoldOffset(g.Size), 0f), g.Size, color);
            }
        }
    }

    // One glyph as a textured quad whose corners take their own colours (times the glyph's colour), placed as
    // Raylib places a codepoint: the glyph's offset and padding scaled from the font's base size.
    private static unsafe void DrawGlyphCorners(Face face, int codepoint, Vector2 position, float size, Color32[] corners, int first, Color tint)
    {
        var font = face.Font;
        if (font.GlyphCount <= 0) return;
        var index = face.GlyphIndex(codepoint);
        var glyph = font.Glyphs[index];
        var rec = font.Recs[index];
        // Blanks such as a space have no area in the atlas and need no quad.
        if (rec.Width <= 0 || rec.Height <= 0) return;
        var k = size / Math.Max(1, font.BaseSize);
        float pad = font.GlyphPadding;
        // The quad grows by the padding on each side, and the texture coordinates below grow to
        // match; widening only one would stretch the glyph. At size 32 with base size 64, k is
        // 0.5.
        var x = position.X + (glyph.OffsetX - pad) * k;
        var y = position.Y + (glyph.OffsetY - pad) * k;
        var w = (rec.Width + 2f * pad) * k;
        var h = (rec.Height + 2f * pad) * k;
        float tw = font.Texture.Width, th = font.Texture.Height;
        var u0 = (rec.X - pad) / tw;
        var v0 = (rec.Y - pad) / th;
        var u1 = (rec.X + rec.Width + pad) / tw;
        var v1 = (rec.Y + rec.Height + pad) / th;
        // Begin before the texture: beginning a new kind of batch resets its texture.
        Rlgl.Begin((int)Raylib_cs.DrawMode.Quads);
        Rlgl.SetTexture(font.Texture.Id);
        // The colours are stored bottom-left, top-left, bottom-right, top-right, but a quad's
        // corners must go round its edge, hence 1, 0, 2, 3; plain order would cross the sides.
        Corner(corners[first + 1], tint, u0, v0, x, y);         // top-left
        Corner(corners[first + 0], tint, u0, v1, x, y + h);     // bottom-left
        Corner(corners[first + 2], tint, u1, v1, x + w, y + h); // bottom-right
        Corner(corners[first + 3], tint, u1, v0, x + w, y);     // top-right
        Rlgl.End();
        Rlgl.SetTexture(0);

        static void Corner(Color32 c, Color tint, float u, float v, float px, float py)
        {
            // The tint arrives with the item's alpha already in it; a white corner leaves it
            // unchanged.
            var shade = ToRaylib(c.ToColor() * tint);
            // Colour and texture coordinate come first because the vertex call takes whatever is
            // current.
            Rlgl.Color4ub(shade.R, shade.G, shade.B, shade.A);
            Rlgl.TexCoord2f(u, v);
            Rlgl.Vertex2f(px, py);
        }
    }
}
