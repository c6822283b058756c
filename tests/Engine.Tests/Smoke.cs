/// <summary>
/// Passes with an empty body as soon as the test project builds.
/// </summary>
public class SmokeEngine { [Fact] public void Builds() {} }
