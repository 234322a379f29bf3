using Velmar.Engine;

namespace Velmar.Framework;

/// <summary>
/// Loads a form's template by asset path for the UI component, which does not know where assets come from (the
/// client's asset component plugs in as one). Calls <c>loaded</c> once, on the main thread, with the
/// template's root object, or null when there is none; it may call back inside this call.
/// </summary>
public interface IFormTemplateLoader
{
    void LoadFormTemplate(string assetPath, Action<SceneObject?> loaded);
}
