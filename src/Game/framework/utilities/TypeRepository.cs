namespace Tobrin;

/// <summary>One value per type, keyed by the type argument.</summary>
public sealed class TypeRepository<TValue>
{
    readonly Dictionary<Type, TValue> dataBase;

    public TypeRepository() : this([]) { }
    public TypeRepository(Dictionary<Type, TValue> dataBase) => this.dataBase = dataBase;

    public T Get<T>() where T : TValue => (T)dataBase[typeof(T)]!;

    /// <summary>Adds the value unless one for T is already there.</summary>
    public bool TryCreateData<T>(T data) where T : TValue => dataBase.TryAdd(typeof(T), data);

    public void OverrideData<T>(T data) where T : TValue => dataBase[typeof(T)] = data;

    public bool Remove<T>(T data) where T : TValue => dataBase.Remove(typeof(T));

    public bool HasType<T>() where T : TValue => dataBase.ContainsKey(typeof(T));
}
