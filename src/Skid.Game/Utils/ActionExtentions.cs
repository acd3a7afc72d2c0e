/// <summary>Raising a notification that may have no handlers.</summary>
public static class ActionExtentions
{
    /// <summary>Invokes <paramref name="action"/> when it has handlers; does nothing otherwise.</summary>
    public static void SafeInvoke(this Action? action) => action?.Invoke();

    /// <inheritdoc cref="SafeInvoke(Action?)"/>
    public static void SafeInvoke<T>(this Action<T>? action, T argument) => action?.Invoke(argument);

    /// <inheritdoc cref="SafeInvoke(Action?)"/>
    public static void SafeInvoke<T1, T2>(this Action<T1, T2>? action, T1 first, T2 second) => action?.Invoke(first, second);
}
