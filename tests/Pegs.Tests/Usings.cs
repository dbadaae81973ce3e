global using Pegs.Engine;
global using Pegs.Services;
global using Pegs.Tests.Support;
