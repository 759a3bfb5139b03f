/// <summary>Calls a callback only when it is set.</summary>
public static class ActionExtensions
{
    /// <summary>
    /// An extension method may be called on a null delegate, so an unset callback does nothing
    /// instead of throwing.
    /// </summary>
    public static void Call(this Action? action) => action?.Invoke();
    public static void Call<T>(this Action<T>? action, T obj) => action?.Invoke(obj);
    public static void Call<T1, T2>(this Action<T1, T2>? action, T1 obj, T2 obj2) => action?.Invoke(obj, obj2);
    public static void Call<T1, T2, T3>(this Action<T1, T2, T3>? action, T1 obj1, T2 obj2, T3 obj3) => action?.Invoke(obj1, obj2, obj3);
    public static void Call<T1, T2, T3, T4>(this Action<T1, T2, T3, T4>? action, T1 obj1, T2 obj2, T3 obj3, T4 obj4) => action?.Invoke(obj1, obj2, obj3, obj4);
    /// <summary>
    /// The arguments are evaluated before the null check, even when no callback is set, unlike with
    /// a direct action?.Invoke.
    /// </summary>
    public static void Call<T1, T2, T3, T4, T5>(this Action<T1, T2, T3, T4, T5>? action, T1 obj1, T2 obj2, T3 obj3, T4 obj4, T5 obj5) => action?.Invoke(obj1, obj2, obj3, obj4, obj5);
}
