namespace Sdks;

/// <summary>State that a simulated new process forgets.</summary>
internal interface IResettable
{
    void Reset();
}
