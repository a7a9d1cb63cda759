Console.WriteLine("Cube City");
