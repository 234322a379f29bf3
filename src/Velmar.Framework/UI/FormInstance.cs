using Velmar.Engine;

namespace Velmar.Framework;

/// <summary>
/// The framework's form object: a component on an open form's root object that the UI component adds when it makes
/// the form from its template. Like every engine object it compares equal to null once destroyed (the form closed
/// and was released, or its object was destroyed by other code).
/// </summary>
public sealed class FormInstance : SceneComponent
{
    /// <summary>The number the open request returned; unique per UI component.</summary>
    public int SerialId { get; internal set; }

    /// <summary>The template's asset path the form was opened from.</summary>
    public string AssetPath { get; internal set; } = "";

    /// <summary>The group it lies in.</summary>
    public FormGroup Group { get; internal set; } = null!;

    /// <summary>Its depth in its group: 0 at the bottom, the top form has the highest.</summary>
    public int DepthInGroup { get; internal set; }

    /// <summary>The forms of its group below it are paused while it is open.</summary>
    public bool PauseCoveredForm { get; internal set; }

    /// <summary>Paused by a form above it.</summary>
    public bool Paused { get; internal set; }

    /// <summary>Covered by a form above it.</summary>
    public bool Covered { get; internal set; }

    /// <summary>The form's logic on the same object.</summary>
    public FormLogic Logic { get; internal set; } = null!;

    internal bool DepthGiven;
    internal int GivenGroupDepth;
}
