namespace Velmar.Base;

/// <summary>The argument object a form gets when it opens: a close action and a keyed value lookup.</summary>
public interface IFormData
{
    Action? OnClose { get; set; }

    T? GetValue<T>(string key);
}

/// <summary>Form data with a plain stored close action and no values: every key answers the type's default.</summary>
public class BaseFormData : IFormData
{
    public virtual Action? OnClose { get; set; }

    public virtual T? GetValue<T>(string key) => default;
}
