using System.ComponentModel;
using Vantor.Diagnostics;

/// <summary>A sample options container for the debug console: two numbers in a category of their own.</summary>
public class DbxOptionsContainerTest
{
    [Category("My Category In Container")]
    public float MyProperty { get; set; } = 0.5f;

    [Category("My Category In Container"), NumberRange(0, 10)]
    public float MyRangeProperty { get; set; }
}
