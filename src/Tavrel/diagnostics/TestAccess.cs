using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("Tavrel.Tests")]
[assembly: InternalsVisibleTo("Bench")]
