/*
 * Feed polls the window's current state and pushes it into Input: pointer, buttons, wheel, mapped
 * keys, then typed characters. Keys go through a table built once, when the class is initialised,
 * and a key missing from it never reaches Input. Typed text takes a separate route from key
 * states, as whole Unicode characters.
 */
using System.Numerics;
using Raylib_cs;

namespace Zarvo.Raylib.UI;

/// <summary>Copies the window's mouse, keyboard and typed text into <see cref="Input"/>; the host calls it once per frame before the update.</summary>
public static class RaylibInputFeeder
{
    private static readonly (KeyCode Key, KeyboardKey Raylib)[] keys = BuildKeyMap();

    private static (KeyCode, KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(KeyCode, KeyboardKey)>
        {
            (KeyCode.Backspace, KeyboardKey.Backspace), (KeyCode.Tab, KeyboardKey.Tab), (KeyCode.Return, KeyboardKey.Enter),
            (KeyCode.Escape, KeyboardKey.Escape), (KeyCode.Space, KeyboardKey.Space), (KeyCode.Delete, KeyboardKey.Delete),
            (KeyCode.UpArrow, KeyboardKey.Up), (KeyCode.DownArrow, KeyboardKey.Down), (KeyCode.RightArrow, KeyboardKey.Right),
            (KeyCode.LeftArrow, KeyboardKey.Left), (KeyCode.Home, KeyboardKey.Home), (KeyCode.End, KeyboardKey.End),
            (KeyCode.PageUp, KeyboardKey.PageUp), (KeyCode.PageDown, KeyboardKey.PageDown), (KeyCode.Insert, KeyboardKey.Insert),
            (KeyCode.LeftShift, KeyboardKey.LeftShift), (KeyCode.RightShift, KeyboardKey.RightShift),
            (KeyCode.LeftControl, KeyboardKey.LeftControl), (KeyCode.RightControl, KeyboardKey.RightControl),
            (KeyCode.LeftAlt, KeyboardKey.LeftAlt), (KeyCode.RightAlt, KeyboardKey.RightAlt),
            (KeyCode.LeftCommand, KeyboardKey.LeftSuper), (KeyCode.RightCommand, KeyboardKey.RightSuper),
            (KeyCode.KeypadEnter, KeyboardKey.KpEnter), (KeyCode.BackQuote, KeyboardKey.Grave),
        };
        // These three loops rely on both enums numbering letters, digits and function keys
        // consecutively: i = 2 pairs C with C, Alpha2 with Two and F3 with F3.
        for (int i = 0; i < 26; i++) map.Add((KeyCode.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) map.Add((KeyCode.Alpha0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) map.Add((KeyCode.F1 + i, KeyboardKey.F1 + i));
        return map.ToArray();
    }

    /// <summary>Copies this frame's window input in, unless a script drives the input (<see cref="Input.ScriptDriven"/>).</summary>
    public static void Feed()
    {
        // Returning before any feed keeps the real mouse and keyboard from overwriting what the
        // script set.
        if (Input.ScriptDriven) return;
        var p = Raylib_cs.Raylib.GetMousePosition();
        // The window measures y from the top and Input from the bottom: at height 720, a y of 100
        // becomes 620.
        Input.FeedMousePosition(new Vector2(p.X, Screen.Height - p.Y));
        Input.FeedMouseButton(0, Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Left));
        Input.FeedMouseButton(1, Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Right));
        Input.FeedMouseButton(2, Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Middle));
        var wheel = Raylib_cs.Raylib.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero) Input.FeedWheel(wheel);
        foreach (var (key, rk) in keys)
        {
            Input.FeedKey(key, Raylib_cs.Raylib.IsKeyDown(rk));
            // The held state alone cannot show auto-repeat, so a repeat is fed as an extra press,
            // marked as such.
            if (Raylib_cs.Raylib.IsKeyPressedRepeat(rk)) Input.FeedKey(key, true, repeat: true);
        }
        // Each call takes one code point from the queue and 0 means empty, so the loop collects
        // several characters typed within one frame. Surrogates and values past 0x10FFFF are
        // skipped because ConvertFromUtf32 throws on them; a code point above 0xFFFF becomes two
        // chars.
        for (int c = Raylib_cs.Raylib.GetCharPressed(); c != 0; c = Raylib_cs.Raylib.GetCharPressed())
            if (c is > 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF)) Input.FeedText(char.ConvertFromUtf32(c));
    }
}
