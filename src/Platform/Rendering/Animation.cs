using Mirebolt.Platform.Core;
using Mirebolt.Platform.Logging;

namespace Mirebolt.Platform.Rendering;

/// <summary>Plays one of the animations of the model on its object (or the first one below it).</summary>
public sealed class Animation : Component
{
    public bool IsPlaying { get; private set; }

    public bool Loop { get; set; } = true;

    public float Speed { get; set; } = 1f;

    /// <summary>Index into the model's animations that <see cref="Play()"/> starts.</summary>
    public int Clip { get; set; }

    public bool PlayOnStart { get; set; }

    ModelRenderer? Target => GetComponentInChildren<ModelRenderer>();

    protected internal override void OnStart()
    {
        if (PlayOnStart) Play();
    }

    /// <summary>Starts <see cref="Clip"/> from its beginning; false when the model has no such animation.</summary>
    public bool Play()
    {
        var target = Target;
        if (target?.Model is not { } model || Clip < 0 || Clip >= model.Animations.Count)
        {
            Log.Warning($"Animation: {Name} has no animation {Clip} to play");
            return false;
        }
        target.AnimationIndex = Clip;
        target.AnimationTime = 0;
        IsPlaying = true;
        return true;
    }

    /// <summary>Plays the animation with this name; false when there is none.</summary>
    public bool Play(string name)
    {
        var index = Target?.Model?.Animations.ToList().FindIndex(a => a.Name == name) ?? -1;
        if (index < 0)
        {
            Log.Warning($"Animation: {Name} has no animation named {name}");
            return false;
        }
        Clip = index;
        return Play();
    }

    /// <summary>Stops and goes back to the rest pose.</summary>
    public void Stop()
    {
        IsPlaying = false;
        if (Target is { } target) target.AnimationIndex = -1;
    }

    protected internal override void OnUpdate()
    {
        if (!IsPlaying || Target is not { Model: { } model } target || target.AnimationIndex < 0) return;
        var duration = model.Animations[target.AnimationIndex].Duration;
        var time = target.AnimationTime + Time.DeltaTime * Speed;
        if (duration <= 0) time = 0;
        else if (time >= duration)
        {
            if (Loop) time %= duration;
            else
            {
                time = duration;
                IsPlaying = false;
            }
        }
        target.AnimationTime = time;
    }
}
