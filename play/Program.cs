using Marbloom.Play;

PlayOptions options;
try { options = PlayOptions.Parse(args); }
catch (ArgumentException e)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine(PlayOptions.Usage);
    return 64;
}
return new PlaySession(options, Console.Out).Run();
