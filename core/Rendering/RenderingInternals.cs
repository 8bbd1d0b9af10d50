using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("Kelm.Core.Tests")]
