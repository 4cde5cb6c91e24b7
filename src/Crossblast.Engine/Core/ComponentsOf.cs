using System.Collections;

namespace Crossblast.Engine;

/// <summary>The live components of one type on an object, in order; a foreach over it allocates nothing.</summary>
public readonly struct ComponentsOf<T> : IEnumerable<T> where T : class
{
    private readonly List<Component> components;

    internal ComponentsOf(List<Component> components) => this.components = components;

    public Enumerator GetEnumerator() => new(components.GetEnumerator());

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Walks the object's list as it is; a component added or removed meanwhile ends the walk with an error.</summary>
    public struct Enumerator : IEnumerator<T>
    {
        private List<Component>.Enumerator inner;

        internal Enumerator(List<Component>.Enumerator inner)
        {
            this.inner = inner;
            Current = null!;
        }

        public T Current { get; private set; }

        readonly object IEnumerator.Current => Current;

        public bool MoveNext()
        {
            while (inner.MoveNext())
            {
                var c = inner.Current;
                if (c is not T t || c.destroyed) continue;
                Current = t;
                return true;
            }
            return false;
        }

        public readonly void Reset() => throw new NotSupportedException();

        public void Dispose() => inner.Dispose();
    }
}
