namespace OrchardLink.Stage;

/// <summary>
/// A builder for one kind of scene object tree. "Copying a template" is <see cref="Instantiate"/>:
/// each call builds a fresh tree under the given parent and returns its main component.
/// Layout values belong in the builder and nowhere else.
/// </summary>
public abstract class Template<T> where T : Component
{
    public abstract T Instantiate(SceneObject? parent);
}
