/*
 * Turns a recipe's JSON layers into Skia draw calls on the caller's canvas. Draw rejects sheets
 * and recipes that use themselves, then DrawLayers sends a layer to Use, back to itself for a
 * group, or to Layer. Layer gets one finished path from Shape, which takes it from Base and then
 * cuts, clips and rotates it, and Paint lays down shadow, outline, fill, gloss and shade, back to
 * front. The canvas matrix and the set of recipe paths being drawn are shared along the way, so
 * saves must pair with restores and adds with removes.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using SkiaSharp;

namespace ArtGen;

/// <summary>
/// Draws a recipe's layers. A layer is one shape ("box", "circle", "ellipse", "capsule", "poly", "star", "line",
/// "arc", "ring", "rays", "union") less its "cut" shapes and within its "clip" shapes, filled with a palette colour shaded from light at the top
/// (or a two-colour gradient), with the style's outline, gloss and bottom shade unless turned off, and an optional
/// drop shadow; or {"use": path, "at": [x, y, w, h]}, another recipe drawn into a box.
/// </summary>
internal sealed class Painter
{
    /// <summary>
    /// DrawLayers stops on a key that is not listed here, so a new key must be added as well as
    /// handled. Shapes nested in "cut", "clip" and "union" do not pass through this test.
    /// </summary>
    private static readonly HashSet<string> LayerKeys = new(StringComparer.Ordinal)
    {
        "box", "circle", "ellipse", "capsule", "poly", "star", "line", "arc", "ring", "rays", "union",
        "cut", "clip", "round", "width", "rotate", "fill", "flat", "outline", "gloss", "shade", "shadow", "alpha", "blur", "use", "at", "note",
        "group", "move", "turn",
    };

    /// <summary>
    /// Shape requires exactly one of these per object. A new shape needs an entry here, one in
    /// LayerKeys and a case in Base, whose switch otherwise yields an empty path.
    /// </summary>
    private static readonly string[] ShapeKeys = { "box", "circle", "ellipse", "capsule", "poly", "star", "line", "arc", "ring", "rays", "union" };

    private readonly ArtSet set;
    private readonly SKCanvas canvas;
    private ArtStyle Style => set.Style;

    public Painter(ArtSet set, SKCanvas canvas)
    {
        this.set = set;
        this.canvas = canvas;
    }

    public void Draw(Recipe r, HashSet<string> using_)
    {
        // Add returns false when the path is already on the current chain of uses, so a recipe
        // that reaches itself through others throws here instead of recursing without end.
        if (!using_.Add(r.Path)) throw new InvalidDataException($"{r.Source}: '{r.Path}' uses itself");
        if (r.IsSheet) throw new InvalidDataException($"{r.Source}: '{r.Path}' is a sheet; use one of its parts instead");
        DrawLayers(r.Layers, $"{r.Source} ({r.Path})", using_);
        // Taking the path out again keeps the set a chain and not a history, so one recipe can be
        // used twice side by side.
        using_.Remove(r.Path);
    }

    /// <summary>
    /// Draws layers in order. A layer with "move" [dx, dy] or "turn" [degrees, cx, cy] draws moved or turned (its
    /// shadow still falls down the picture); {"group": [layers]} draws a list of layers as one.
    /// </summary>
    public void DrawLayers(JsonArray layers, string source, HashSet<string> using_)
    {
        int i = 0;
        foreach (var l in layers)
        {
            // The index counts from 0 and nests through groups, giving text such as
            // "layers[2].group layers[0]".
            var where = $"{source} layers[{i++}]";
            if (l is not JsonObject o) throw new InvalidDataException($"{where}: expected an object");
            foreach (var (k, _) in o)
                if (!LayerKeys.Contains(k)) throw new InvalidDataException($"{where}: unknown key '{k}'");
            bool moved = o.ContainsKey("move") || o.ContainsKey("turn");
            if (moved)
            {
                canvas.Save();
                if (o["move"] is { } mv)
                {
                    var m = ArtSet.Numbers(mv, where + ".move");
                    if (m.Length != 2) throw new InvalidDataException($"{where}: move must be [dx, dy]");
                    // The move goes on before the turn, so the turn's centre is moved too: with
                    // move [10, 0] and turn [90, 5, 5] the layer turns about (15, 5).
                    canvas.Translate(m[0], m[1]);
                }
                if (o["turn"] is { } tn)
                {
                    var t = ArtSet.Numbers(tn, where + ".turn");
                    if (t.Length != 3) throw new InvalidDataException($"{where}: turn must be [degrees, cx, cy]");
                    canvas.RotateDegrees(t[0], t[1], t[2]);
                }
            }
            // The first match wins. A "use" or "group" layer does not go through Layer, so its own
            // fill, alpha and outline keys have no effect on what it draws.
            if (o["use"] is { } use) Use(use.GetValue<string>(), o, where, using_);
            else if (o["group"] is { } g) DrawLayers(g as JsonArray ?? throw new InvalidDataException($"{where}: group is a list of layers"), where + ".group", using_);
            else Layer(o, where);
            if (moved) canvas.Restore();
        }
    }

    private void Use(string path, JsonObject o, string where, HashSet<string> using_)
    {
        var other = set.Find(path) ?? throw new InvalidDataException($"{where}: no recipe '{path}'");
        var at = ArtSet.Numbers(o["at"], where + ".at");
        if (at.Length != 4) throw new InvalidDataException($"{where}: at must be [x, y, w, h]");
        canvas.Save();
        canvas.Translate(at[0], at[1]);
        // Maps the other recipe's full size onto the box: one 128 wide in a box 32 wide is scaled
        // by 0.25, outlines included. A negative width or height mirrors it, which Layer detects
        // from the matrix.
        canvas.Scale(at[2] / other.Width, at[3] / other.Height);
        // Going through Draw and not DrawLayers applies the self-use and sheet checks to the
        // nested recipe.
        Draw(other, using_);
        canvas.Restore();
    }

    private void Layer(JsonObject o, string where)
    {
        using var path = Shape(o, where);
        float alpha = o["alpha"]?.GetValue<float>() ?? 1f;
        bool outline = o["outline"]?.GetValue<bool>() ?? true;
        // Gloss and shade follow the outline unless stated, so "outline": false alone turns off
        // all three, and "gloss": true beside it brings the gloss back.
        bool gloss = o["gloss"]?.GetValue<bool>() ?? outline;
        bool shade = o["shade"]?.GetValue<bool>() ?? outline;
        bool shadow = o["shadow"]?.GetValue<bool>() ?? false;
        // A turned or mirrored layer is drawn in picture space, so its light still comes from the top and its shadow
        // falls down; outline and blur keep the picture's widths scaled as the layer is.
        var m = canvas.TotalMatrix;
        // Plain moves and enlargements leave the skews at 0 and the scales positive. A half turn
        // has no skew either, but both its scales are negative, so the sign tests catch it.
        bool bent = m.SkewX != 0 || m.SkewY != 0 || m.ScaleX < 0 || m.ScaleY < 0;
        float scale = 1f;
        if (bent)
        {
            // The root of the determinant is the mean linear scale: a layer doubled in size and
            // turned by 30 degrees has determinant 4 and scale 2.
            scale = MathF.Sqrt(MathF.Abs(m.ScaleX * m.ScaleY - m.SkewX * m.SkewY));
            path.Transform(m);
            canvas.Save();
            // The path now carries the matrix itself, so the canvas must go back to identity or
            // the transform would apply twice.
            canvas.ResetMatrix();
        }
        // The finally gives the canvas its matrix back even when Paint throws on a bad fill.
        try { Paint(o, path, where, alpha, outline, gloss, shade, shadow, scale); }
        finally { if (bent) canvas.Restore(); }
    }

    private void Paint(JsonObject o, SKPath path, string where, float alpha, bool outline, bool gloss, bool shade, bool shadow, float scale)
    {
        var bounds = path.Bounds;
        // A shape cut away to nothing stops here, before SaveLayer, so no save is left without its
        // restore.
        if (bounds.IsEmpty) return;

        // The parts are drawn opaque into a separate layer that is blended once, so the outline
        // does not show through the fill. The Restore at the end must keep this same test.
        if (alpha < 1f) canvas.SaveLayer(new SKPaint { Color = SKColors.White.WithAlpha((byte)Math.Round(255 * alpha)) });
        var ink = Style.Ink;
        if (shadow)
        {
            using var p = new SKPaint
            {
                IsAntialias = true,
                Color = ink.WithAlpha((byte)Math.Round(255 * Style.ShadowAlpha)),
                MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, Style.ShadowBlur * scale),
            };
            canvas.Save();
            // For a bent layer the canvas is at identity, so the scale is applied by hand here.
            // Otherwise it is 1 and the canvas matrix does the scaling.
            canvas.Translate(0, Style.ShadowY * scale);
            canvas.DrawPath(path, p);
            // The outline reaches beyond the shape, so the shadow is stroked as well to match the
            // full silhouette.
            if (outline)
            {
                p.Style = SKPaintStyle.Stroke;
                p.StrokeWidth = Style.Outline * 2 * scale;
                p.StrokeJoin = SKStrokeJoin.Round;
                canvas.DrawPath(path, p);
            }
            canvas.Restore();
        }
        if (outline)
        {
            // A stroke is centred on the edge and the fill drawn next covers its inner half. Hence
            // the doubled width: an Outline of 4 strokes 8 wide and leaves 4 showing outside an
            // opaque fill.
            using var p = new SKPaint
            {
                IsAntialias = true,
                Style = SKPaintStyle.Stroke,
                StrokeWidth = Style.Outline * 2 * scale,
                StrokeJoin = SKStrokeJoin.Round,
                StrokeCap = SKStrokeCap.Round,
                Color = ink,
            };
            canvas.DrawPath(path, p);
        }
        using (var fill = new SKPaint { IsAntialias = true })
        {
            var (top, bottom) = Fill(o, where);
            if (top == bottom) fill.Color = top;
            else fill.Shader = SKShader.CreateLinearGradient(new SKPoint(0, bounds.Top), new SKPoint(0, bounds.Bottom), new[] { top, bottom }, SKShaderTileMode.Clamp);
            // The blur is set on the fill's paint alone; outline, gloss and shade keep sharp
            // edges.
            if (o["blur"] is { } blur) fill.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, blur.GetValue<float>() * scale);
            canvas.DrawPath(path, fill);
        }
        // The bands are 16% of the height, held between 3 and 28 at scale 1: a height of 100 gives
        // 16, 10 gives 3 and 300 gives 28.
        float k = Math.Clamp(bounds.Height * 0.16f, 3f * scale, 28f * scale);
        if (gloss) Band(path, -k, SKColors.White.WithAlpha((byte)Math.Round(255 * Style.Gloss)));
        if (shade) Band(path, k, ink.WithAlpha((byte)Math.Round(255 * Style.Shade)));
        if (alpha < 1f) canvas.Restore();
    }

    /// <summary>A band along the top (dy below 0) or bottom edge: the shape less itself moved away.</summary>
    private void Band(SKPath path, float dy, SKColor color)
    {
        using var moved = new SKPath(path);
        // The copy moves opposite to dy: at -16 it goes 16 down, and what it leaves uncovered is a
        // strip 16 deep along the upper edges, including the edge just below a hole.
        moved.Transform(SKMatrix.CreateTranslation(0, -dy));
        using var band = path.Op(moved, SKPathOp.Difference);
        // Op returns null when Skia cannot work out the result; the layer then goes without this
        // band.
        if (band is null) return;
        using var p = new SKPaint { IsAntialias = true, Color = color };
        canvas.DrawPath(band, p);
    }

    private (SKColor Top, SKColor Bottom) Fill(JsonObject o, string where)
    {
        var f = o["fill"] ?? throw new InvalidDataException($"{where}: no fill");
        if (f is JsonArray a)
        {
            // Both gradient colours are used as given, without the lightening and darkening that a
            // single colour gets below.
            if (a.Count != 2) throw new InvalidDataException($"{where}: a gradient fill is [top, bottom]");
            return (Style.Color(a[0]!.GetValue<string>(), where), Style.Color(a[1]!.GetValue<string>(), where));
        }
        var c = Style.Color(f.GetValue<string>(), where);
        if (o["flat"]?.GetValue<bool>() == true) return (c, c);
        // Light from above: every fill is lighter at its top and darker at its bottom by the same amounts.
        var ink = Style.Ink;
        // The pull towards ink is 0.7 of the pull towards white: a Light of 0.2 mixes in 20% white
        // at the top and 14% ink at the bottom.
        return (Mix(c, SKColors.White, Style.Light), Mix(c, ink, Style.Light * 0.7f));
    }

    /// <summary>
    /// Moves each colour channel from a towards b by t and keeps a's alpha: a channel of 100 going
    /// to 255 at 0.2 becomes 131. Here t must lie from 0 to 1 to be sure of fitting a byte.
    /// </summary>
    private static SKColor Mix(SKColor a, SKColor b, float t)
        => new((byte)Math.Round(a.Red + (b.Red - a.Red) * t), (byte)Math.Round(a.Green + (b.Green - a.Green) * t),
               (byte)Math.Round(a.Blue + (b.Blue - a.Blue) * t), a.Alpha);

    /// <summary>
    /// Builds the final outline, and the caller must dispose it. Cut, clip and union members come
    /// back through here, so they can have cuts, clips and rotations of their own.
    /// </summary>
    private SKPath Shape(JsonObject o, string where)
    {
        string? key = null;
        // The scan goes on after a match so that a second shape key is reported and not silently
        // dropped.
        foreach (var k in ShapeKeys)
            if (o.ContainsKey(k))
            {
                if (key is not null) throw new InvalidDataException($"{where}: two shapes ('{key}', '{k}') in one layer");
                key = k;
            }
        if (key is null) throw new InvalidDataException($"{where}: no shape");
        var path = Base(key, o, where);
        if (o["cut"] is JsonArray cuts)
        {
            int i = 0;
            foreach (var c in cuts)
            {
                using var cut = Shape(c as JsonObject ?? throw new InvalidDataException($"{where}.cut[{i}]: expected a shape"), $"{where}.cut[{i}]");
                i++;
                // The old path is released once the new one exists. A failed operation gives an
                // empty path, which Paint skips.
                var rest = path.Op(cut, SKPathOp.Difference) ?? new SKPath();
                path.Dispose();
                path = rest;
            }
        }
        if (o["clip"] is JsonArray clips)
        {
            int i = 0;
            foreach (var c in clips)
            {
                using var keep = Shape(c as JsonObject ?? throw new InvalidDataException($"{where}.clip[{i}]: expected a shape"), $"{where}.clip[{i}]");
                i++;
                // Clips narrow one after another, so what remains lies inside all of them, not
                // inside any one.
                var rest = path.Op(keep, SKPathOp.Intersect) ?? new SKPath();
                path.Dispose();
                path = rest;
            }
        }
        // Rotation comes last, so cuts and clips turn with the shape. Without a given centre it
        // turns about the middle of the bounds left after cutting.
        if (o["rotate"] is { } rot)
        {
            var r = rot is JsonArray ? ArtSet.Numbers(rot, where + ".rotate") : new[] { rot.GetValue<float>() };
            var b = path.Bounds;
            float cx = r.Length >= 3 ? r[1] : b.MidX, cy = r.Length >= 3 ? r[2] : b.MidY;
            path.Transform(SKMatrix.CreateRotationDegrees(r[0], cx, cy));
        }
        return path;
    }

    private SKPath Base(string key, JsonObject o, string where)
    {
        // With the winding rule, overlapping contours that run the same way stay solid; the ring
        // relies on opposite directions for its hole.
        var path = new SKPath { FillType = SKPathFillType.Winding };
        if (key == "union")
        {
            int i = 0;
            foreach (var s in o["union"] as JsonArray ?? throw new InvalidDataException($"{where}: union is a list of shapes"))
            {
                using var part = Shape(s as JsonObject ?? throw new InvalidDataException($"{where}.union[{i}]: expected a shape"), $"{where}.union[{i}]");
                i++;
                var joined = path.Op(part, SKPathOp.Union) ?? new SKPath();
                path.Dispose();
                path = joined;
            }
            return path;
        }
        var n = ArtSet.Numbers(o[key], $"{where}.{key}");
        // Checks a minimum only, so surplus numbers pass.
        void Need(int count)
        {
            if (n.Length < count) throw new InvalidDataException($"{where}: {key} needs {count} numbers");
        }
        switch (key)
        {
            case "box":
                // The numbers are x, y, width and height, with an optional fifth for the corner
                // radius; without it the corners are square.
                Need(4);
                path.AddRoundRect(new SKRect(n[0], n[1], n[0] + n[2], n[1] + n[3]), n.Length > 4 ? n[4] : 0, n.Length > 4 ? n[4] : 0);
                break;
            case "capsule":
                Need(4);
                // Half the shorter side makes the ends full half circles: 100 by 40 gives a radius
                // of 20.
                float cr = Math.Min(n[2], n[3]) / 2;
                path.AddRoundRect(new SKRect(n[0], n[1], n[0] + n[2], n[1] + n[3]), cr, cr);
                break;
            case "circle":
                Need(3);
                path.AddCircle(n[0], n[1], n[2]);
                break;
            case "ellipse":
                Need(4);
                path.AddOval(new SKRect(n[0] - n[2], n[1] - n[3], n[0] + n[2], n[1] + n[3]));
                break;
            case "ring":
                Need(4);
                path.AddCircle(n[0], n[1], n[2]);
                // Running the inner circle the other way brings the winding count inside it to 0,
                // which leaves the hole.
                path.AddCircle(n[0], n[1], n[3], SKPathDirection.CounterClockwise);
                break;
            case "poly":
                if (n.Length < 6 || n.Length % 2 != 0) throw new InvalidDataException($"{where}: poly needs x, y pairs");
                path.MoveTo(n[0], n[1]);
                for (int i = 2; i < n.Length; i += 2) path.LineTo(n[i], n[i + 1]);
                path.Close();
                return Rounded(path, o, where);
            case "star":
                Need(5);
                int points = (int)n[4];
                for (int i = 0; i < points * 2; i++)
                {
                    // Starts straight up, as y grows downwards, and alternates outer and inner
                    // radius: 5 points make 10 corners, 36 degrees apart.
                    double a = -Math.PI / 2 + Math.PI * i / points;
                    float rr = i % 2 == 0 ? n[2] : n[3];
                    float x = n[0] + (float)Math.Cos(a) * rr, y = n[1] + (float)Math.Sin(a) * rr;
                    if (i == 0) path.MoveTo(x, y); else path.LineTo(x, y);
                }
                path.Close();
                return Rounded(path, o, where);
            case "rays":
                Need(5);
                int count = (int)n[3];
                for (int i = 0; i < count; i++)
                {
                    // The fifth number is the share of its slot a ray fills: 12 rays at 0.5 have a
                    // half angle of 7.5 degrees, so each covers 15 of its 30.
                    double a0 = 2 * Math.PI * i / count, half = Math.PI / count * n[4];
                    path.MoveTo(n[0], n[1]);
                    path.LineTo(n[0] + (float)Math.Cos(a0 - half) * n[2], n[1] + (float)Math.Sin(a0 - half) * n[2]);
                    path.LineTo(n[0] + (float)Math.Cos(a0 + half) * n[2], n[1] + (float)Math.Sin(a0 + half) * n[2]);
                    path.Close();
                }
                break;
            case "line":
            case "arc":
                using (var src = new SKPath())
                {
                    if (key == "line")
                    {
                        if (n.Length < 4 || n.Length % 2 != 0) throw new InvalidDataException($"{where}: line needs x, y pairs");
                        src.MoveTo(n[0], n[1]);
                        for (int i = 2; i < n.Length; i += 2) src.LineTo(n[i], n[i + 1]);
                    }
                    else
                    {
                        Need(5);
                        // The numbers are centre, radius, start angle and sweep, in degrees; Skia
                        // measures from the right, clockwise on screen.
                        src.AddArc(new SKRect(n[0] - n[2], n[1] - n[2], n[0] + n[2], n[1] + n[2]), n[3], n[4]);
                    }
                    float width = o["width"]?.GetValue<float>() ?? throw new InvalidDataException($"{where}: a {key} needs a width");
                    using var stroke = new SKPaint
                    {
                        Style = SKPaintStyle.Stroke, StrokeWidth = width, StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round,
                    };
                    // Turns the stroke into a filled area, so cuts, outline and shading treat a
                    // line like other shapes. The round caps reach half the width past each end.
                    stroke.GetFillPath(src, path);
                    // Merges overlaps where the stroke crosses itself. If that fails the raw path
                    // is returned, so it must not be disposed then.
                    var simple = path.Simplify() ?? path;
                    if (!ReferenceEquals(simple, path)) path.Dispose();
                    return simple;
                }
        }
        return path;
    }

    /// <summary>
    /// Takes over the path: the caller gets back the same one when there is no "round", or a new
    /// one with the old disposed.
    /// </summary>
    private static SKPath Rounded(SKPath path, JsonObject o, string where)
    {
        if (o["round"] is not { } r) return path;
        using var effect = SKPathEffect.CreateCorner(r.GetValue<float>());
        // The fill style makes GetFillPath apply just the corner effect, without adding a stroke's
        // width.
        using var p = new SKPaint { Style = SKPaintStyle.Fill, PathEffect = effect };
        var rounded = new SKPath();
        p.GetFillPath(path, rounded);
        path.Dispose();
        return rounded;
    }
}
