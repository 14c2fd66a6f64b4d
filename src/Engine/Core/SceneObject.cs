namespace RingClash.Engine;

/// <summary>
/// A named object of a scene: shown or hidden, with a transform, components and children.
/// Objects built while a template is being defined belong to no scene and get no hooks.
/// </summary>
public sealed class SceneObject
{
    readonly List<Component> _components = [];
    bool _shownSelf = true;

    // This object and every parent shown and none destroyed; kept up to date when a shown flag or
    // a parent changes, so the per-frame activity test does not walk up the tree.
    bool _shownInTree = true;
    bool _destroyed;

    SceneObject(string name, bool isTemplate)
    {
        Name = name;
        IsTemplate = isTemplate;
        Transform = new Transform(this);
    }

    public string Name { get; set; }

    public Transform Transform { get; }

    public IReadOnlyList<Component> Components => _components;

    /// <summary>True for objects of a template tree (kept outside every scene).</summary>
    public bool IsTemplate { get; }

    /// <summary>Set when the object has been destroyed (at the end of the frame that asked for it).</summary>
    public bool IsDestroyed
    {
        get => _destroyed;
        internal set
        {
            _destroyed = value;
            RefreshShown();
        }
    }

    internal bool DestroyRequested { get; set; }

    /// <summary>The object's own shown flag; it is visible only if its parents are shown too.</summary>
    public bool ShownSelf => _shownSelf;

    /// <summary>Shown in the hierarchy: this object and every parent are shown (and none is destroyed).</summary>
    public bool Shown => _shownInTree;

    /// <summary>Marked to survive scene changes (always the root of its tree).</summary>
    public bool SurvivesSceneChanges => Root._survives;

    bool _survives;

    public SceneObject Root
    {
        get
        {
            var t = Transform;
            while (t.Parent is not null) t = t.Parent;
            return t.SceneObject;
        }
    }

    /// <summary>Creates an empty object in the running world (or in the template being defined).</summary>
    public static SceneObject Create(string name, Transform? parent = null)
    {
        var obj = new SceneObject(name, Templates.IsDefining || (parent?.SceneObject.IsTemplate ?? false));
        if (!obj.IsTemplate) World.Register(obj);
        if (parent is not null) obj.Transform.SetParent(parent, keepWorld: false);
        return obj;
    }

    internal static SceneObject CreateCopy(string name, bool isTemplate)
    {
        var obj = new SceneObject(name, isTemplate);
        if (!isTemplate) World.Register(obj);
        return obj;
    }

    /// <summary>Copies a template (or any object) with its whole tree; see <see cref="Copier"/>.</summary>
    public static SceneObject Instantiate(SceneObject original, Transform? parent = null) => Copier.Copy(original, parent);

    public void Show() => SetShown(true);

    public void Hide() => SetShown(false);

    public void SetShown(bool shown)
    {
        if (_shownSelf == shown) return;
        var was = Shown;
        _shownSelf = shown;
        RefreshShown();
        if (was != Shown) World.ShownChanged(this, !was);
    }

    internal void AfterReparent(bool wasShown)
    {
        RefreshShown();
        if (wasShown != Shown) World.ShownChanged(this, !wasShown);
    }

    /// <summary>Recomputes the in-tree shown state here and, where it changed, below.</summary>
    void RefreshShown()
    {
        var parent = Transform.Parent;
        var shown = _shownSelf && !_destroyed && (parent is null || parent.SceneObject._shownInTree);
        if (shown == _shownInTree) return;
        _shownInTree = shown;
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++) children[i].SceneObject.RefreshShown();
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        Attach(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"Type '{type.FullName}' is not a concrete component type.", nameof(type));
        var c = (Component)Activator.CreateInstance(type)!;
        Attach(c);
        return c;
    }

    internal void Attach(Component c, bool runHooks = true)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add a component to the destroyed object '{Name}'.");
        c.SceneObject = this;
        _components.Add(c);
        if (!IsTemplate && runHooks) World.RegisterComponent(c);
    }

    /// <summary>The first component that is (or implements) <typeparamref name="T"/>, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyedComponent) return t;
        }
        return null;
    }

    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>();
            if (found is not null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> into) where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t) into.Add(t);
        }
        foreach (var child in Transform.Children) child.SceneObject.GetComponentsInChildren(into);
    }

    /// <summary>A descendant with the given name, or null.</summary>
    public SceneObject? Find(string name) => Transform.Find(name)?.SceneObject;

    /// <summary>Keeps this object's tree (its root) alive when another scene is loaded.</summary>
    public void SurviveSceneChanges() => Root._survives = true;

    /// <summary>Destroys the object and its children at the end of the current frame.</summary>
    public void Destroy()
    {
        if (DestroyRequested || IsDestroyed) return;
        DestroyRequested = true;
        World.QueueDestroy(this);
    }

    internal void RemoveComponent(Component c) => _components.Remove(c);

    public override string ToString() => Name;
}
