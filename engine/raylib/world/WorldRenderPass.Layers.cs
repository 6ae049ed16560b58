using System.Numerics;
using Raylib_cs;

namespace Zarvo.Raylib.World;

using RlColor = Raylib_cs.Color;

// Static layers: their members drawn into a picture when one of them changes, and that picture drawn in their place.
public sealed unsafe partial class WorldRenderPass
{
    private readonly RenderList layerList = new();
    private static readonly Dictionary<StaticLayer, RenderTexture2D> pictures = new(ReferenceEqualityComparer.Instance);
    private static bool baking;
    private static readonly Dictionary<StaticLayer, Texture2D> copies = new(ReferenceEqualityComparer.Instance);
    private int layerFrame;

    static WorldRenderPass()
    {
        StaticLayer.Released += Unload;
        Runtime.Resetting += UnloadAll;
    }

    /// <summary>Redraws the pictures of the layers this camera draws that are out of date, before the camera draws.</summary>
    private void PrepareLayers(Camera cam, int vw, int vh)
    {
        var layers = StaticLayer.AllEnabled;
        for (int i = 0; i < layers.Count; i++)
            if (layers[i] is var layer && layer.IsActiveAndEnabled && cam.DrawsLayer(layer.Node.Layer)) Prepare(layer, cam, vw, vh);
    }

    private void Prepare(StaticLayer layer, Camera cam, int vw, int vh)
    {
        if (layer.Refresh(cam, vw, vh, layerFrame, WorldRegistry.Renderers)) Bake(layer, cam);
    }

    /// <summary>Draws the layer's members into its picture through the camera, widened to the picture's size.</summary>
    private void Bake(StaticLayer layer, Camera cam)
    {
        int w = layer.bakedWidth, h = layer.bakedHeight;
        if (!pictures.TryGetValue(layer, out var picture) || picture.Texture.Width != w || picture.Texture.Height != h)
        {
            if (picture.Id != 0) Raylib_cs.Raylib.UnloadRenderTexture(picture);
            picture = Raylib_cs.Raylib.LoadRenderTexture(w, h);
            // Pixel for pixel onto the screen: the nearest texel is the one the screen's pixel would have drawn.
            Raylib_cs.Raylib.SetTextureFilter(picture.Texture, TextureFilter.Point);
            pictures[layer] = picture;
        }
        long mark = System.Diagnostics.Stopwatch.GetTimestamp();
        FlushQuads();
        Rlgl.DrawRenderBatchActive();
        Raylib_cs.Raylib.BeginTextureMode(picture);
        var (r, g, b, a) = cam.BackgroundColor.ToBytes();
        Raylib_cs.Raylib.ClearBackground(new RlColor(r, g, b, a));
        var projection = cam.ProjectionMatrix;
        projection.M11 = 2f / (w * layer.bakedUnitsPerPixel);
        projection.M22 = 2f / (h * layer.bakedUnitsPerPixel);
        BeginView(cam, projection, cam.WorldToCameraMatrix, 0, 0, w, h, layer.bakedCentre);
        layerList.Build(cam, layer.baked, layer.bakedCentre, false);
        baking = true;
        try
        {
            DrawLists(layerList, ref mark);
        }
        finally
        {
            baking = false;
            Raylib_cs.Raylib.EndTextureMode();
        }
        CopyOut(layer, picture);
        submitMs += Since(ref mark);
    }

    private const uint GlTexture2D = 0x0DE1;
    private static delegate* unmanaged<uint, int, int, int, int, int, int, int, void> copyTexSubImage;
    private static bool copyLooked;

    /// <summary>
    /// Copies a drawn picture into a plain texture, where the driver can have one. A software rasteriser samples a
    /// texture that is still a frame buffer's target many times slower than a plain one (9 ms a frame against 0.4 ms
    /// for a full 540 × 960 window), and the picture is drawn every frame but redrawn seldom.
    /// </summary>
    private static void CopyOut(StaticLayer layer, RenderTexture2D picture)
    {
        if (!copyLooked)
        {
            copyLooked = true;
            foreach (var name in new[] { "libGL.so.1", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL" })
                if (System.Runtime.InteropServices.NativeLibrary.TryLoad(name, out var gl)
                    && System.Runtime.InteropServices.NativeLibrary.TryGetExport(gl, "glCopyTexSubImage2D", out var fn))
                {
                    copyTexSubImage = (delegate* unmanaged<uint, int, int, int, int, int, int, int, void>)fn;
                    break;
                }
        }
        if (copyTexSubImage is null) return;
        int w = picture.Texture.Width, h = picture.Texture.Height;
        if (!copies.TryGetValue(layer, out var copy) || copy.Width != w || copy.Height != h)
        {
            if (copy.Id != 0) Raylib_cs.Raylib.UnloadTexture(copy);
            var blank = Raylib_cs.Raylib.GenImageColor(w, h, new RlColor(0, 0, 0, 255));
            copy = Raylib_cs.Raylib.LoadTextureFromImage(blank);
            Raylib_cs.Raylib.UnloadImage(blank);
            Raylib_cs.Raylib.SetTextureFilter(copy, TextureFilter.Point);
            copies[layer] = copy;
        }
        Rlgl.EnableFramebuffer(picture.Id);
        Rlgl.EnableTexture(copy.Id);
        copyTexSubImage(GlTexture2D, 0, 0, 0, 0, 0, w, h);
        Rlgl.DisableTexture();
        Rlgl.DisableFramebuffer();
    }

    /// <summary>The layer's picture as one quad on the plane through the layer's node, facing the camera, unblended.</summary>
    private void DrawLayer(StaticLayer layer)
    {
        if (!ReferenceEquals(layer.bakedFor, camera) || !pictures.TryGetValue(layer, out var picture)) return;
        var rotation = layer.bakedRotation;
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var right = Vector3.Transform(Vector3.UnitX, rotation) * (0.5f * layer.bakedWidth * layer.bakedUnitsPerPixel);
        var up = Vector3.Transform(Vector3.UnitY, rotation) * (0.5f * layer.bakedHeight * layer.bakedUnitsPerPixel);
        var centre = layer.bakedCentre + forward * Vector3.Dot(layer.Transform.Position - layer.bakedCentre, forward);
        // The picture already holds its members blended over the camera's clear: copied as it is, alpha and all.
        QuadBatch.Blending = false;
        try
        {
            // A drawn picture's rows run bottom to top.
            uint texture = copies.TryGetValue(layer, out var copy) ? copy.Id : picture.Texture.Id;
            Quad(texture, centre - right - up, centre + right - up, centre + right + up, centre - right + up,
                new Vector2(0f, 1f), new Vector2(1f, 0f), new RlColor(255, 255, 255, 255));
        }
        finally
        {
            QuadBatch.Blending = true;
        }
    }

    private static void Unload(StaticLayer layer)
    {
        bool ready = Raylib_cs.Raylib.IsWindowReady();
        if (pictures.Remove(layer, out var picture) && ready) Raylib_cs.Raylib.UnloadRenderTexture(picture);
        if (copies.Remove(layer, out var copy) && ready) Raylib_cs.Raylib.UnloadTexture(copy);
    }

    private static void UnloadAll()
    {
        if (Raylib_cs.Raylib.IsWindowReady())
        {
            foreach (var picture in pictures.Values) Raylib_cs.Raylib.UnloadRenderTexture(picture);
            foreach (var copy in copies.Values) Raylib_cs.Raylib.UnloadTexture(copy);
        }
        pictures.Clear();
        copies.Clear();
    }
}
