// Many of these tests run the content tool as a process of its own, so each case runs beside the others, a class's too.
[assembly: TestFramework("TestSupport.CasesSideBySide", "TestSupport")]
