/*
 * Forwards each read to the InputState of the world that is current at the moment of the call.
 * Nothing is stored here, so a replaced World.Current shows at the next read.
 */
using System.Numerics;
using Mirebolt.Platform.Inputs;

namespace Mirebolt.Platform.Core;

/// <summary>The current frame's input, as components read it.</summary>
public static class Input
{
    static InputState State => World.Current.Input;

    public static int TouchCount => State.Touches.Count;

    /// <summary>
    /// The index runs from 0 to TouchCount - 1; with no touches there is no valid index, so check
    /// the count first.
    /// </summary>
    public static Touch GetTouch(int index) => State.Touches[index];

    public static IReadOnlyList<Touch> Touches => State.Touches;

    public static Vector2 MousePosition => State.MousePosition;

    public static float MouseWheel => State.MouseWheel;

    public static string TypedText => State.TypedText;

    public static bool GetMouseButton(int button) => State.GetMouseButton(button);

    public static bool GetMouseButtonDown(int button) => State.GetMouseButtonDown(button);

    public static bool GetMouseButtonUp(int button) => State.GetMouseButtonUp(button);

    public static bool GetKey(Key key) => State.GetKey(key);

    public static bool GetKeyDown(Key key) => State.GetKeyDown(key);
}
