namespace Velmar.Base
{
    /// <summary>A request-level network interface for the game code; nothing in the base library implements it.</summary>
    public interface IVelmarNetwork
    {
        Action<int, string>? OnFail { get; set; }

        Action? OnSuccess { get; set; }

        void Connect(string addr, string token, Action onSuccess);

        void Close();

        void AddPush<T>(string action, Action<T> callback);

        void Send(string action, object data, Action onSuccess, Action<int> onFail);

        void Send<T>(string action, object data, Action<T> onSuccess, Action<int> onFail);

        void AddScheduleRequest<T>(string action, float time, Action<T> onSuccess, Action<int> onFail);
    }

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
}
