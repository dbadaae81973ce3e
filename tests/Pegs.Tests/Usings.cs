global using Pegs.Platform;
