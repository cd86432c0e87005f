namespace Game.Presentation;

/// <summary>A sound asset, named. The audio layer gives it samples; the UI only passes it on.</summary>
public sealed class AudioClip
{
    public AudioClip(string name) => this.name = name;

    public string name { get; }

    public override string ToString() => name;
}
