using Quarnfell.Engine;

namespace Lumbrel.OtherModules.HUD;

/// <summary>
/// A frame template of a layer: an object template (a builder or a live object) and the class of the frame on its
/// root, so that a typed look-up finds the template without building it.
/// </summary>
public sealed class FrameTemplate
{
    public FrameTemplate(Template template, Type frameType)
    {
        if (!typeof(Frame).IsAssignableFrom(frameType))
            throw new ArgumentException($"The template '{template.Name}' names {frameType.FullName}, which is not a frame.", nameof(frameType));
        Template = template;
        FrameType = frameType;
    }

    public Template Template { get; }

    public Type FrameType { get; }

    /// <summary>A builder template whose root carries a frame of class <typeparamref name="F"/>.</summary>
    public static FrameTemplate Of<F>(Template template) where F : Frame => new(template, typeof(F));

    /// <summary>A live frame (kept inactive, outside the layers) to be copied.</summary>
    public static FrameTemplate Of(Frame source) => new(new Template(source.SceneObject), source.GetType());

    /// <summary>A copy under <paramref name="parent"/>, or none (logged) when the copy lacks a frame of the named class.</summary>
    internal Frame? Instantiate(Transform parent)
    {
        var copy = Objects.Instantiate(Template, parent);
        var frame = copy.GetComponent(FrameType) as Frame;
        if (frame.Exists() && frame.GetType() == FrameType) return frame;
        Log.Error($"[HUD] The template '{Template.Name}' made no frame of class {FrameType.Name}; it is skipped.");
        Objects.DestroyNow(copy);
        return null;
    }

    public override string ToString() => $"{Template.Name} ({FrameType.Name})";
}
