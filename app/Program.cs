System.Console.WriteLine("Hollowmark");
