using System.Reflection;

namespace KvzTower.TestKit;

/// <summary>
/// Fails a test whose worlds logged an error it did not declare (with <see cref="TestWorld.ExpectError"/>).
/// Errors logged while the test class was built count for that test.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly)]
public sealed class FailOnUndeclaredErrorsAttribute : Xunit.Sdk.BeforeAfterTestAttribute
{
    public override void Before(MethodInfo methodUnderTest) => LoggedErrors.Begin();

    public override void After(MethodInfo methodUnderTest)
    {
        var errors = LoggedErrors.TakeUndeclared();
        if (errors.Count > 0)
            Assert.Fail($"{methodUnderTest.Name} logged {errors.Count} error(s) it did not declare:\n" + string.Join("\n", errors));
    }
}
