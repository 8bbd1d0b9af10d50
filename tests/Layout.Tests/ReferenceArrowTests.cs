namespace Layout.Tests;
public class Placeholder { }
