/*
 * Drives a StaticLayer through Refresh and checks in which frames it redraws, which renderers its
 * picture holds and which pixels a redraw touches. Field builds the scene: a ground and three
 * cells under the layer's roots, and a unit outside them. Tests usually run some frames until the
 * picture is settled, make a change, and count redraws with Step or Redraws. Refresh gets a rising
 * frame number and the registered renderers, so a change shows only at the next step.
 */
using System.Numerics;
using Zarvo;

namespace Zarvo.Tests.World;

/// <summary>
/// When a static layer's picture is drawn again: a field of cells under a top-down camera of 540 × 960 pixels, its
/// frames stepped by hand as the window's world pass steps them.
/// </summary>
public sealed class StaticLayerTests
{
    private const int Width = 540, Height = 960;

    /// <summary>
    /// Each test builds its own field, so pictures, counters and node changes do not carry over
    /// from one test to the next.
    /// </summary>
    private sealed class Field
    {
        public readonly Camera Camera;
        public readonly StaticLayer Layer;
        public readonly MeshRenderer Ground;
        public readonly Transform Cells;
        public readonly List<SpriteRenderer> Bodies = new();
        public readonly List<SpriteRenderer> Cracks = new();
        public readonly SpriteRenderer Unit;
        public readonly Sprite[] Frames;
        /// <summary>
        /// Raised before each Refresh, so the layer sees 1, 2, 3 and so on without gaps; settling
        /// is measured in these frames.
        /// </summary>
        public int Frame;

        public Field()
        {
            _ = new HeadlessHost(1f / 60f);
            var cam = new Node("cam");
            cam.Transform.Position = new Vector3(0f, 10f, 0f);
            cam.Transform.EulerAngles = new Vector3(90f, 0f, 0f);
            Camera = cam.AddComponent<Camera>();
            Camera.Orthographic = true;
            // Half the view's height in world units: 36 units over 960 pixels is 0.0375 units per
            // pixel, the figure the pixel steps in the tests come from.
            Camera.OrthographicSize = 18f;

            var sheet = new Texture(32, 16, "cells");
            sheet.Fill(Color.White);
            sheet.Apply();
            // Two sprites from one sheet: the first is the normal body, the second serves for
            // cracks and for the changed body.
            Frames = Sprite.Grid(sheet, 2, 1);
            Ground = Primitives.Create(PrimitiveType.Plane, "Ground");
            Ground.SharedMaterial = new Material(Shader.Find("Unlit/Color")!);
            Cells = new Node("Mines").Transform;
            // Cells stand at x = 0, 4 and 8, about 107 pixels apart, so index 1 has a neighbour on
            // either side whose pixels must stay untouched.
            for (int i = 0; i < 3; i++) AddCell(new Vector3(4f * i, 0f, 0f));
            // A unit walks over the field: not under the layer's roots.
            Unit = Flat("Unit", null, Frames[0], new Vector3(1f, 1f, 1f));

            Layer = new Node("FieldPicture").AddComponent<StaticLayer>();
            Layer.AddRoot(Ground.Transform);
            Layer.AddRoot(Cells);
        }

        /// <summary>
        /// Builds cell, body and crack as parent, child and grandchild, so switching off a cell
        /// hides both sprites. Both lists grow together, which keeps Bodies[i] and Cracks[i] on the
        /// same cell.
        /// </summary>
        public SpriteRenderer AddCell(Vector3 at)
        {
            var cell = new Node("Cell");
            cell.Transform.SetParent(Cells, false);
            cell.Transform.LocalPosition = at;
            var body = Flat("Body", cell.Transform, Frames[0], Vector3.Zero);
            var crack = Flat("Crack", body.Transform, Frames[1], Vector3.Zero);
            crack.Node.SetActive(false);
            Bodies.Add(body);
            Cracks.Add(crack);
            return body;
        }

        /// <summary>
        /// The quarter turn about x lays a sprite flat on the ground to face the camera. Position
        /// and turn are local, so under a parent they add to its own.
        /// </summary>
        private static SpriteRenderer Flat(string name, Transform? parent, Sprite sprite, Vector3 at)
        {
            var node = new Node(name);
            if (parent is not null) node.Transform.SetParent(parent, false);
            node.Transform.LocalPosition = at;
            node.Transform.LocalEulerAngles = new Vector3(90f, 0f, 0f);
            var r = node.AddComponent<SpriteRenderer>();
            r.Sprite = sprite;
            return r;
        }

        /// <summary>One frame of the world pass: whether it draws the picture again.</summary>
        public bool Step() => Layer.Refresh(Camera, Width, Height, ++Frame, WorldRegistry.Renderers);

        /// <summary>Frames in which the picture was drawn again, over <paramref name="frames"/> frames.</summary>
        public int Redraws(int frames, Action? eachFrame = null)
        {
            int n = 0;
            for (int i = 0; i < frames; i++)
            {
                // The change comes before the step, so the layer sees it in that same frame.
                eachFrame?.Invoke();
                if (Step()) n++;
            }
            return n;
        }

        /// <summary>
        /// The renderer itself records which layer has drawn it; comparing by reference tells this
        /// layer from another.
        /// </summary>
        public bool InPicture(Renderer r) => ReferenceEquals(r.bakedInto, Layer);
    }

    [Fact]
    public void A_still_field_is_drawn_once_and_holds_what_is_under_its_roots_alone()
    {
        var f = new Field();
        Assert.Equal(1, f.Redraws(120));
        // The ground and three bodies are the four members counted below.
        Assert.True(f.InPicture(f.Ground));
        Assert.All(f.Bodies, b => Assert.True(f.InPicture(b)));
        Assert.False(f.InPicture(f.Unit));
        // Hidden cracks are not drawn, so not in it; the unit walking over it changes nothing.
        Assert.Equal(4, f.Layer.BakedCount);
        // The unit travels 3 units in total, across part of the field, without causing a redraw.
        Assert.Equal(0, f.Redraws(30, () => f.Unit.Transform.Position += new Vector3(0.1f, 0f, 0f)));
    }

    /// <summary>
    /// The names select the cases of the switches in both theories below. A name missing from a
    /// switch changes nothing, and that test then fails for want of a redraw.
    /// </summary>
    public static TheoryData<string> Changes => new() { "dig", "crash", "ore", "growth", "move", "despawn", "destroy", "tint" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_cell_that_changes_once_is_drawn_into_a_new_picture_once(string change)
    {
        var f = new Field();
        // Lets the first picture be drawn and the field rest, so the next redraw can only come
        // from the change.
        f.Redraws(60);
        SpriteRenderer? shown = null, gone = null;
        switch (change)
        {
            case "dig": f.Cracks[1].Node.SetActive(true); shown = f.Cracks[1]; break;
            case "crash": f.Bodies[1].Node.SetActive(false); gone = f.Bodies[1]; break;
            case "ore": f.Bodies[1].Sprite = f.Frames[1]; shown = f.Bodies[1]; break;
            case "growth": shown = f.AddCell(new Vector3(0f, 0f, 4f)); break;
            // The cell is moved, not the body: the body's local position stays zero, so the layer
            // has to notice a change made higher up. Despawn and destroy act on the cell in the
            // same way.
            case "move": f.Bodies[1].Transform.Parent!.LocalPosition = new Vector3(4f, 0f, 8f); shown = f.Bodies[1]; break;
            case "despawn": f.Bodies[1].Transform.Parent!.Node.SetActive(false); gone = f.Bodies[1]; break;
            case "destroy": EngineObject.DestroyImmediate(f.Bodies[1].Transform.Parent!.Node); gone = f.Bodies[1]; break;
            case "tint": f.Bodies[1].Color = new Color(1f, 0.5f, 0.5f); shown = f.Bodies[1]; break;
        }
        // The redraw must come in the very next frame, and the 60 frames after it must bring no
        // second one.
        Assert.True(f.Step(), $"a {change} left the old picture on screen");
        if (shown is not null) Assert.True(f.InPicture(shown));
        if (gone is not null) Assert.False(f.InPicture(gone));
        Assert.Equal(0, f.Redraws(60));
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_cell_that_changes_redraws_only_the_pixels_it_covered_and_covers_in_the_picture_as_drawn(string change)
    {
        var f = new Field();
        f.Redraws(60);
        var centre = f.Layer.bakedCentre;
        // ToArray works the boxes out now; a lazy query would measure the cells after the change.
        var before = f.Bodies.Select(b => f.Layer.Box(b)).ToArray();
        Assert.All(before, b => Assert.False(b.IsEmpty));
        // The camera walks within the margin first: the picture stays where it was drawn, and so do its pixels.
        float pixel = 2f * f.Camera.OrthographicSize / Height;
        // 40 pixels are 1.5 units. Boxes are measured in the picture as drawn, so a layer that
        // used the camera's present place would be off by 40 pixels.
        f.Camera.Transform.Position += new Vector3(40f * pixel, 0f, 0f);
        Assert.Equal(0, f.Redraws(1));

        SpriteRenderer? shown = null;
        switch (change)
        {
            case "dig": f.Cracks[1].Node.SetActive(true); shown = f.Cracks[1]; break;
            case "crash": f.Bodies[1].Node.SetActive(false); break;
            case "ore": f.Bodies[1].Sprite = f.Frames[1]; shown = f.Bodies[1]; break;
            case "growth": shown = f.AddCell(new Vector3(0f, 0f, 4f)); break;
            case "move": f.Bodies[1].Transform.Parent!.LocalPosition = new Vector3(4f, 0f, 8f); shown = f.Bodies[1]; break;
            case "despawn": f.Bodies[1].Transform.Parent!.Node.SetActive(false); break;
            case "destroy": EngineObject.DestroyImmediate(f.Bodies[1].Transform.Parent!.Node); break;
            case "tint": f.Bodies[1].Color = new Color(1f, 0.5f, 0.5f); shown = f.Bodies[1]; break;
        }
        // Counted before the step, so the test can tell a partial redraw from a full one; the
        // unchanged centre confirms that the picture was not placed anew.
        int partial = f.Layer.PartialRedraws;
        Assert.True(f.Step());
        Assert.Equal(partial + 1, f.Layer.PartialRedraws);
        Assert.Equal(centre, f.Layer.bakedCentre);
        var dirty = f.Layer.dirty;

        // Shared edges count as held, so a dirty box that fits exactly passes.
        static bool Holds(PixelBox outer, PixelBox inner) =>
            outer.X0 <= inner.X0 && outer.Y0 <= inner.Y0 && outer.X1 >= inner.X1 && outer.Y1 >= inner.Y1;
        // The far edges are exclusive: boxes spanning 0 to 10 and 10 to 20 touch but share no
        // pixel, and do not meet.
        static bool Meets(PixelBox a, PixelBox b) => a.X0 < b.X1 && b.X0 < a.X1 && a.Y0 < b.Y1 && b.Y0 < a.Y1;
        // Where the cell was (when the cell itself changed), and where what is now shown lies.
        if (change is not ("dig" or "growth")) Assert.True(Holds(dirty, before[1]), $"{change}: {dirty} misses where the cell was, {before[1]}");
        if (shown is not null) Assert.True(Holds(dirty, f.Layer.Box(shown)), $"{change}: {dirty} misses {f.Layer.Box(shown)}");
        // Nothing else: the cells either side keep their pixels.
        Assert.False(Meets(dirty, before[0]) || Meets(dirty, before[2]), $"{change}: {dirty} reaches the cells beside it");
        // The limits are 135 by 240 pixels. The move case comes closest, since its box must hold
        // both the old and the new place, 8 units or about 213 pixels apart.
        Assert.True(dirty.Width < Width / 4 && dirty.Height < Height / 4, $"{change}: {dirty} is no small box");
        Assert.Equal(0, f.Redraws(60));
    }

    [Fact]
    public void A_moved_camera_or_a_change_of_zoom_redraws_the_whole_picture_on_its_new_place()
    {
        var f = new Field();
        Assert.True(f.Step());
        // Read after the first step, when the picture has its size; a full redraw marks this
        // entire area as dirty.
        var whole = new PixelBox(0, 0, f.Layer.bakedWidth, f.Layer.bakedHeight);
        Assert.Equal(whole, f.Layer.dirty);
        f.Redraws(10);
        float pixel = 2f * f.Camera.OrthographicSize / Height;
        // One pixel beyond the margin, the smallest whole step the picture cannot cover.
        f.Camera.Transform.Position += new Vector3((f.Layer.Margin + 1) * pixel, 0f, 0f);
        // A cell changing in the same frame does not shrink it.
        f.Cracks[0].Node.SetActive(true);
        Assert.True(f.Step());
        Assert.Equal(whole, f.Layer.dirty);
        Assert.Equal(f.Camera.Transform.Position, f.Layer.bakedCentre);
        // Zoom changes the scale to 40 units over 960 pixels, so no old pixel can be reused even
        // though the camera stays in place.
        f.Camera.OrthographicSize = 20f;
        Assert.True(f.Step());
        Assert.Equal(whole, f.Layer.dirty);
        // The three redraws checked above were full ones, the one with a changed crack included.
        Assert.Equal(0, f.Layer.PartialRedraws);
    }

    [Fact]
    public void A_field_that_sets_its_cells_where_they_already_are_is_not_drawn_again()
    {
        var f = new Field();
        f.Redraws(60);
        // The setters run in each of the 60 frames with values equal to those already there, so
        // the layer must go by an actual difference and not by the fact of a write.
        Assert.Equal(0, f.Redraws(60, () =>
        {
            foreach (var b in f.Bodies)
            {
                var cell = b.Transform.Parent!;
                cell.LocalPosition = cell.LocalPosition;
                cell.LocalScale = Vector3.One;
                b.Transform.LocalEulerAngles = new Vector3(90f, 0f, 0f);
            }
        }));
    }

    [Fact]
    public void A_pooled_cell_back_where_it_was_goes_back_into_the_picture()
    {
        var f = new Field();
        f.Redraws(60);
        var cell = f.Bodies[2].Transform.Parent!.Node;
        // Leaving costs one redraw and coming back another. The cell returns with the same
        // position and sprite, so the layer must notice its presence, not just changed values.
        cell.SetActive(false);
        Assert.True(f.Step());
        f.Redraws(60);
        cell.SetActive(true);
        Assert.True(f.Step());
        Assert.True(f.InPicture(f.Bodies[2]));
    }

    [Fact]
    public void A_wobbling_cell_is_drawn_live_beside_the_picture_until_it_has_been_still_for_the_settling_time()
    {
        var f = new Field();
        f.Redraws(60);
        var body = f.Bodies[0].Transform;
        // Turns the body by one more degree each frame, so no two frames show it alike.
        int t = 0;
        // Its first step is taken into a picture; the second shows it moves, and a picture without it is drawn.
        Assert.Equal(2, f.Redraws(20, () => body.LocalEulerAngles = new Vector3(90f, 0f, ++t)));
        Assert.False(f.InPicture(f.Bodies[0]));
        // Only the wobbling body is live; its still neighbour remains in the picture, so the 18
        // other frames need no redraw.
        Assert.Equal(1, f.Layer.LiveCount);
        Assert.True(f.InPicture(f.Bodies[1]));

        // Stops two frames short of the settling time, while the body must still be live. The next
        // two frames then bring the one redraw that takes it back.
        Assert.Equal(0, f.Redraws(f.Layer.SettleFrames - 2));
        Assert.False(f.InPicture(f.Bodies[0]));
        Assert.Equal(1, f.Redraws(2));
        Assert.True(f.InPicture(f.Bodies[0]));
        Assert.Equal(0, f.Layer.LiveCount);
    }

    [Fact]
    public void The_picture_follows_the_camera_past_its_margin_and_onto_its_pixels_when_it_stops()
    {
        var f = new Field();
        f.Redraws(10);
        float pixel = 2f * f.Camera.OrthographicSize / Height;
        var cam = f.Camera.Transform;
        // Whole pixels at a time within the margin: the picture still covers the view, on its own pixels.
        Assert.Equal(0, f.Redraws(f.Layer.Margin, () => cam.Position += new Vector3(pixel, 0f, 0f)));
        // The first of these five steps passes the margin. The new picture is centred on the
        // camera, so the remaining four fall within its margin again.
        Assert.Equal(1, f.Redraws(5, () => cam.Position += new Vector3(pixel, 0f, 0f)));

        // Moving by fractions of a pixel is drawn from the picture as it is; stopping between its pixels redraws once.
        Assert.Equal(0, f.Redraws(10, () => cam.Position += new Vector3(0f, 0f, 0.35f * pixel)));
        // Ten steps of 0.35 pixels leave the camera 3.5 pixels on, between the picture's pixels.
        // Once it rests, one redraw lines the two up, and the other 29 frames need none.
        Assert.Equal(1, f.Redraws(30));
    }

    [Fact]
    public void Under_a_perspective_camera_every_member_is_drawn_live()
    {
        var f = new Field();
        f.Redraws(10);
        f.Camera.Orthographic = false;
        // Under perspective the layer lets go of its members, so there is no picture to redraw and
        // the count is zero for that reason.
        Assert.Equal(0, f.Redraws(10));
        Assert.Equal(0, f.Layer.BakedCount);
        Assert.False(f.InPicture(f.Ground));
        f.Camera.Orthographic = true;
        // Back under an orthographic camera, the first frame has to draw a new picture, as the old
        // one was given up.
        Assert.True(f.Step());
    }

    [Fact]
    public void Particles_text_and_flashing_sprites_under_a_root_stay_live()
    {
        var f = new Field();
        // Dust and label hang below a body, so they are under one of the layer's roots and stay
        // out because of their kind, not their place.
        var parent = f.Bodies[0].Transform;
        var dust = new Node("Dust");
        dust.Transform.SetParent(parent, false);
        var particles = dust.AddComponent<ParticleSystem>();
        var label = new Node("Label");
        label.Transform.SetParent(parent, false);
        var text = label.AddComponent<TextMesh>();
        var block = new MaterialPropertyBlock();
        // The hit time sits in a block on the second body alone, and having it there is enough to
        // keep that sprite live.
        block.SetFloat(Material.HitTimeId, 1f);
        f.Bodies[1].SetPropertyBlock(block);
        f.Redraws(10);
        Assert.False(f.InPicture(particles));
        Assert.False(f.InPicture(text));
        Assert.False(f.InPicture(f.Bodies[1]));
        // The first body is still drawn into the picture: live children do not pull their parent
        // out.
        Assert.True(f.InPicture(f.Bodies[0]));
    }
}
