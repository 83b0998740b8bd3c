Console.WriteLine("stardrift");
