namespace Kesp.Art;

/// <summary>A group of pictures and sounds. Every such class is found and run; none may depend on chance or time.</summary>
internal interface ISubject
{
    /// <summary>What the command line calls it.</summary>
    string Name { get; }

    void Make(Studio studio);
}
