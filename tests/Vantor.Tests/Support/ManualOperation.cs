namespace Vantor.Tests.Support;

/// <summary>An operation the test finishes by hand.</summary>
public sealed class ManualOperation : AsyncOperation
{
    public void Finish() => Complete();
}
