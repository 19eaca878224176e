/*
 * Lays the active child buttons on an arc and turns the whole container to bring them in or out.
 * OnInit starts the first roll and Toggle the later ones; both go through ResetButtons, which
 * computes the limits and puts the angle back to 0, and set changingStatus. OnUpdate then moves
 * the angle until it meets a limit, flips IsOpen and raises MenuRolled. Dragging writes the same
 * angle directly.
 */
using System.Numerics;
using Mirebolt.Platform.Core;
using Mirebolt.Platform.Logging;
using Mirebolt.Platform.UI;

namespace Mirebolt.App.shell;

/// <summary>The fan menu: spreads the feature buttons along an arc and rolls them open and closed, with dragging.</summary>
public sealed class RollManager : Component, IDragHandler
{
    const float Rad = 0.017453292f;
    const float Deg = 57.29578f;

    public float rotationClosed;
    public bool changingStatus;
    public bool IsOpen;
    public float angle;
    public float velocity = 240;
    public int Size = 150;
    public float radius = 330;
    public float maxArc = 150;
    public float etaAdj;
    public Vector2 startDrag;
    public Vector2 draggingPoint;
    public float dragAngleStart;
    public float dragAngleEnd;
    public float step;
    public List<SceneObject> activeButtons = [];
    public bool resetting = true;

    protected override void OnStart()
    {
        // the menu may be shown only after its first hand-over: that roll goes on as it began
        if (!resetting) return;
        resetting = true;
        IsOpen = false;
    }

    public void OnInit()
    {
        if (!resetting) return;
        resetting = false;
        changingStatus = true;
        // IsOpen is the state being left, so true makes this first roll run downwards and end
        // closed.
        IsOpen = true;
        ResetButtons();
    }

    public void ResetButtons()
    {
        // Must come first: the arc below is counted from activeButtons.
        RepopulateButtons();
        var children = Transform.ChildCount;
        // Inactive children count here but not in arc: 5 children with 3 active give a step of 30
        // and an arc of 90 degrees. The zero case avoids a division by zero.
        step = children == 0 ? 0 : maxArc / children;
        var arc = step * activeButtons.Count;
        rotationClosed = 90 - arc - etaAdj;
        etaAdj = MathF.Atan2(Size * 0.5f, radius) * Deg;
        angle = 0;
        dragAngleEnd = 180 - arc + etaAdj;
        for (var i = 0; i < activeButtons.Count; i++)
        {
            // The angle is 0 here, so theta is plain radians: step 30 and i = 2 give 60 degrees,
            // at radius 330 about (165, 286).
            var theta = angle + step * i * Rad;
            if (activeButtons[i].GetComponent<RectTransform>() is { } rect)
                rect.AnchoredPosition = new Vector2(radius * MathF.Cos(theta), radius * MathF.Sin(theta));
        }
    }

    void RepopulateButtons()
    {
        Log.Debug("Repopulate");
        activeButtons.Clear();
        foreach (var child in Transform.Children)
        {
            if (child.Object.ActiveSelf) activeButtons.Add(child.Object);
            child.Object.GetComponent<RectTransform>()?.SetSize(Size, Size);
        }
    }

    public void Toggle()
    {
        ResetButtons();
        changingStatus = true;
    }

    protected override void OnUpdate()
    {
        // Runs before the early return, so a resting fan is kept up to date too; after a roll
        // ends, the buttons change on the next update.
        ClickableWhenOpen();
        if (!changingStatus) return;
        angle += (IsOpen ? -1 : 1) * velocity * Time.DeltaTime;
        if (angle <= rotationClosed || angle >= etaAdj + 90)
        {
            changingStatus = false;
            IsOpen = !IsOpen;
            // A long frame may overshoot, so the angle is set exactly on the limit it passed.
            angle = angle >= etaAdj + 90 ? etaAdj + 90 : rotationClosed;
            RotateAroundAxis();
            AppEvent.Raise(AppEvent.MenuRolled, IsOpen ? "open" : "closed");
            return;
        }
        RotateAroundAxis();
    }

    /// <summary>
    /// The buttons take clicks only while the fan stands open: rolling or closed, they lie off their places. A fan
    /// whose buttons were laid out again while open (a page found) stands where it stood, whatever its angle says.
    /// </summary>
    void ClickableWhenOpen()
    {
        var open = !changingStatus && IsOpen;
        foreach (var child in Transform.Children)
            if (child.Object.GetComponent<Selectable>() is { } button) button.Interactable = open;
    }

    void RotateAroundAxis()
    {
        // Children turn back by the same angle, which keeps the buttons upright.
        Transform.LocalEulerAngles = new Vector3(0, 0, angle);
        foreach (var child in Transform.Children)
            child.LocalEulerAngles = new Vector3(0, 0, -angle);
    }

    public void OnBeginDrag(Vector2 position)
    {
        startDrag = new Vector2(position.X, 0);
        dragAngleStart = angle;
    }

    public void OnDrag(Vector2 position, Vector2 delta)
    {
        draggingPoint = new Vector2(position.X, 0);
        // Only horizontal travel counts, a quarter degree per unit: 40 units to the left add 10
        // degrees to the angle held when the drag began.
        var d = Vector2.Distance(draggingPoint, startDrag) * 0.25f;
        angle = startDrag.X > draggingPoint.X
            ? MathF.Min(dragAngleStart + d, etaAdj + 90)
            : MathF.Max(dragAngleStart - d, dragAngleEnd);
        RotateAroundAxis();
    }

    public void OnEndDrag(Vector2 position) { }
}
