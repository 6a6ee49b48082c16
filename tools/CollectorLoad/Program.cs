Console.WriteLine(new TwinOars.CollectorLoad.SessionFactory(1).Make("d1"));
