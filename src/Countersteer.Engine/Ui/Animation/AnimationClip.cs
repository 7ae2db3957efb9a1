namespace Countersteer.Engine.Ui.Animation;

/// <summary>What a track animates on its target object.</summary>
public enum AnimatedProperty
{
    AnchoredPositionX,
    AnchoredPositionY,
    ScaleX,
    ScaleY,
    /// <summary>Both scale axes at once.</summary>
    Scale,
    Rotation,
    /// <summary>The object's canvas group alpha if it has one, else its graphic's colour alpha.</summary>
    Alpha,
    ColorR,
    ColorG,
    ColorB,
    SizeDeltaX,
    SizeDeltaY,
    /// <summary>The object's image fill amount.</summary>
    FillAmount,
    /// <summary>The object is active while the value is at least 0.5.</summary>
    Active,
}

public enum Ease
{
    Linear,
    /// <summary>Holds the key's value until the next key.</summary>
    Step,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InBack, OutBack,
    OutElastic,
}

/// <summary>A value at a time; <see cref="Ease"/> shapes the segment from this key to the next.</summary>
public readonly record struct Keyframe(float Time, float Value, Ease Ease = Ease.Linear);

/// <summary>
/// One property of one object over time. <see cref="Path"/> names the object from the animator's
/// object: "" is the object itself, "Panel/Title" a child's child by name. Keys go in time order
/// (an animator sorts its own copy if they are not); before the first key the first value holds,
/// after the last the last.
/// </summary>
public sealed class PropertyTrack
{
    public string Path { get; init; } = string.Empty;
    public AnimatedProperty Property { get; init; }
    public List<Keyframe> Keys { get; } = new();

    /// <summary>
    /// The values are offsets from the property's value on each animated object as the animator first
    /// bound it (its layout position, say), so one clip slides any window from wherever it sits.
    /// </summary>
    public bool Relative { get; init; }

    public PropertyTrack Key(float time, float value, Ease ease = Ease.Linear)
    {
        Keys.Add(new Keyframe(time, value, ease));
        return this;
    }
}

/// <summary>
/// At <see cref="Time"/> seconds into the clip, calls the public method <see cref="FunctionName"/> on
/// the components of the animator's object that have one (with <see cref="Argument"/> when the method
/// takes one parameter).
/// </summary>
public sealed class AnimationEvent
{
    public float Time { get; init; }
    public required string FunctionName { get; init; }
    public object? Argument { get; init; }
}

/// <summary>Property tracks and events over <see cref="Length"/> seconds; a looping clip starts again at the end.</summary>
public sealed class AnimationClip
{
    public AnimationClip(string name) => Name = name;

    public string Name { get; }
    public bool Loop { get; set; }
    public List<PropertyTrack> Tracks { get; } = new();
    public List<AnimationEvent> Events { get; } = new();

    /// <summary>The last key's time (at least the last event's), or 0.</summary>
    public float Length
    {
        get
        {
            float len = 0f;
            foreach (PropertyTrack t in Tracks) foreach (Keyframe k in t.Keys) len = MathF.Max(len, k.Time);
            foreach (AnimationEvent e in Events) len = MathF.Max(len, e.Time);
            return len;
        }
    }

    public PropertyTrack Track(AnimatedProperty property, string path = "", bool relative = false)
    {
        var t = new PropertyTrack { Path = path, Property = property, Relative = relative };
        Tracks.Add(t);
        return t;
    }

    /// <summary>Adds an event calling <paramref name="functionName"/> at <paramref name="time"/> seconds.</summary>
    public AnimationClip Event(float time, string functionName, object? argument = null)
    {
        Events.Add(new AnimationEvent { Time = time, FunctionName = functionName, Argument = argument });
        return this;
    }
}
