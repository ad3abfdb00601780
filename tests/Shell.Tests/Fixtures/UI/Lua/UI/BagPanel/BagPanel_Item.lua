return require("Test/ScriptedPanel").Define("BagPanel_Item")
