using System.Reflection;
using System.Runtime.ExceptionServices;

/// <summary>Creates singleton instances so that a failing constructor's own exception reaches the caller.</summary>
internal static class SingletonFactory
{
    public static T Create<T>() where T : class, new()
    {
        try
        {
            return new T();
        }
        catch (TargetInvocationException wrapped) when (wrapped.InnerException != null)
        {
            // new T() goes through reflection, which wraps whatever the constructor threw.
            ExceptionDispatchInfo.Throw(wrapped.InnerException);
            throw;
        }
    }
}
