Console.WriteLine("ArtBake");
