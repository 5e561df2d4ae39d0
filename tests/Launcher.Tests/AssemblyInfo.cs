// The cases of a class run side by side as well as the classes: each test has a world of its own.
[assembly: TestFramework("TestSupport.CasesSideBySide", "TestSupport")]
