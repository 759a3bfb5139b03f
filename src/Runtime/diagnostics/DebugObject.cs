/// <summary>A debug panel. The registry makes it; a host draws it from its own GUI step.</summary>
public class DebugObject
{
    protected DebugObject() { }

    public string Name { get; set; } = "";

    public virtual string Title => Name;

    public virtual void OnInit() { }

    public virtual void OnGUI() { }

    public virtual void OnUpdate() { }

    public virtual void OnDestroy() { }

    public void Init(string name)
    {
        Name = name;
        OnInit();
    }
}
