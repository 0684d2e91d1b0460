/*
 * Wraps a public List<T> and hands each list operation to it, so order, index checks and
 * exceptions are those of List<T>.
 */
using System.Collections;

namespace Qelt.Tools;

/// <summary>A small ordered list that authored records serialise as one member, <c>array</c>.</summary>
public class ReorderableArray<T> : IList<T>
{
    public List<T> array = new();

    public ReorderableArray() { }

    /// <summary>
    /// A negative capacity counts as 0, because List&lt;T&gt; would throw on it; the new list is
    /// empty either way.
    /// </summary>
    public ReorderableArray(int initialCapacity) => array = new List<T>(Math.Max(0, initialCapacity));

    /// <summary>
    /// Gives a plain List&lt;T&gt; of its own, but items of a reference type are shared with this
    /// list.
    /// </summary>
    public virtual List<T> Clone() => new(array);

    public virtual T this[int index]
    {
        get => array[index];
        set => array[index] = value;
    }

    public int Length => array.Count;

    public virtual int IndexOf(T item) => array.IndexOf(item);

    public virtual void Insert(int index, T item) => array.Insert(index, item);

    public virtual void RemoveAt(int index) => array.RemoveAt(index);

    public virtual int Count => array.Count;

    public virtual bool IsReadOnly => false;

    public virtual void Add(T item) => array.Add(item);

    public virtual void Clear() => array.Clear();

    public virtual bool Contains(T item) => array.Contains(item);

    public virtual void CopyTo(T[] target, int arrayIndex) => array.CopyTo(target, arrayIndex);

    public virtual bool Remove(T item) => array.Remove(item);

    public virtual IEnumerator<T> GetEnumerator() => array.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>
    /// The list is emptied before items is read, so items must not draw on this same list.
    /// </summary>
    public void CopyFrom(IEnumerable<T> items)
    {
        array.Clear();
        array.AddRange(items);
    }

    public T[] ToArray() => array.ToArray();
}
